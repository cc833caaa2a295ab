using Cartelera.Platform.Screens;

namespace Cartelera.App.Catalogue;

/// <summary>The title and synopsis carried by a packaged film description template.</summary>
public sealed class MovieDescription : Component
{
    public string description = string.Empty;
    public string title = string.Empty;

    public string GetDescription() => description;

    public string GetTitle() => title;
}

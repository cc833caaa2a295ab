using Cartelera.Platform.Screens;

namespace Cartelera.App.Details;

/// <summary>The texts a packaged description template carries for a film that is not served by the catalogue.</summary>
public sealed class MovieDescription : Component
{
    public string description = string.Empty;
    public string title = string.Empty;

    public string GetDescription() => description;

    public string GetTitle() => title;
}

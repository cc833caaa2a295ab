using Cartelera.Platform.Screens;

namespace Cartelera.App.Catalogue;

/// <summary>A chapter's synopsis and download link carried by a packaged chapter template.</summary>
public sealed class SerieDescription : Component
{
    public string chapterDescription = string.Empty;
    public string downloadLink = string.Empty;

    public string GetDescription() => chapterDescription;

    public string GetDownloadLink() => downloadLink;
}

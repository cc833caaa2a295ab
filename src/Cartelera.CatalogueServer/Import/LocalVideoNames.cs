namespace Cartelera.CatalogueServer.Import;

/// <summary>The extensions the app's loopback server serves; a "local:" link naming any other file is refused there.</summary>
public static class LocalVideoNames
{
    public static readonly IReadOnlyList<string> Extensions =
        [".mp4", ".m4v", ".mkv", ".webm", ".mov", ".avi", ".ts", ".mpg", ".mpeg", ".3gp", ".ogv", ".wmv", ".flv"];

    public static bool IsVideo(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot > 0 && Extensions.Contains(name[dot..], StringComparer.OrdinalIgnoreCase);
    }
}

using Cartelera.Platform;

namespace Cartelera.App.Common;

/// <summary>Packaged text resources of the screens, read from the assets directory.</summary>
public static class Assets
{
    public const string FilmList = "initialText.txt";
    public const string SeriesList = "initialTextSerie.txt";
    public const string AnimeList = "anime.txt";

    /// <summary>The resource's text, or empty text (with a log line) when it is missing.</summary>
    public static string ReadText(Runtime runtime, string name)
    {
        var path = runtime.Files.Combine(runtime.Files.AssetsPath, name);
        try
        {
            return runtime.Files.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"packaged resource {name} cannot be read: {e.Message}");
            return string.Empty;
        }
    }
}

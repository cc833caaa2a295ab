using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.Platform;

namespace Cartelera.App.Playback;

/// <summary>
/// Chapters played from a file in the private data directory through the loopback file server: chapters saved
/// with "Descargar", and chapters whose catalogue link is "local:" + a file name. Their record gets the loopback
/// link as main link and the file name as second link, so a tap hands the player the loopback link and the
/// server the file name.
/// </summary>
public static class SavedChapters
{
    public const string LocalPrefix = "local:";

    /// <summary>The loopback server's link prefix, a setting so tests can use a port of their own.</summary>
    public static string ServerUrl(Runtime runtime) => AppSettings.Of(runtime).LocalFileServerUrl;

    /// <summary>Points a just-filled record at its saved or local file, when there is one.</summary>
    public static void Apply(Runtime runtime, ChapterDescription record, string serie, int season)
    {
        string link = record.chapterLink;
        string? name = null;
        if (link.StartsWith(LocalPrefix, StringComparison.Ordinal))
        {
            name = link[LocalPrefix.Length..];
            if (LocalFilePath.Resolve(runtime.Files.PrivateDataPath, name) is null || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal))
            {
                runtime.Log.Warning("Refused local chapter link: " + link);
                return;
            }

            if (!VideoFileName.IsVideo(name))
            {
                runtime.Log.Warning("Refused local chapter link, not a video file: " + link);
                return;
            }
        }
        else
        {
            string saved = ChapterFileName.For(serie, season, record.Object.Name, link);
            runtime.Shared<ChapterDownloads>().RememberSource(saved, link);
            if (IsSaved(runtime, saved))
            {
                name = saved;
            }
        }

        if (name is not null)
        {
            record.chapterLink = ServerUrl(runtime) + name;
            record.chapterLink2 = name;
        }
    }

    public static bool IsSaved(Runtime runtime, string name) =>
        LocalFilePath.Resolve(runtime.Files.PrivateDataPath, name) is { } path && File.Exists(path);

    /// <summary>Whether a record or store link is the loopback link of a file.</summary>
    public static bool IsServed(Runtime runtime, string link) => link.StartsWith(ServerUrl(runtime), StringComparison.Ordinal);
}

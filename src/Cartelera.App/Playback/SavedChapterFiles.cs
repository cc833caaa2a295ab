using System.Globalization;
using Cartelera.Platform;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Downloads;

namespace Cartelera.App.Playback;

/// <summary>
/// The saved chapters of the private data directory: every file named as a saved chapter
/// ("capitulo-SERIE-SEASON-CHAPTER.EXT" with a video extension), whether the app saved it or the user copied it in.
/// </summary>
public static class SavedChapterFiles
{
    /// <summary>The extensions a saved chapter may carry, dot included.</summary>
    public static IReadOnlySet<string> VideoExtensions => VideoFileName.Extensions;

    /// <summary>The series, season and chapter a saved chapter's name carries, or null for any other name.</summary>
    public static (string Serie, int Season, string Chapter)? Parse(string fileName)
    {
        string ext = Path.GetExtension(fileName);
        if (!fileName.StartsWith(ChapterFileName.Prefix, StringComparison.Ordinal) || !VideoExtensions.Contains(ext))
        {
            return null;
        }

        string stem = fileName[ChapterFileName.Prefix.Length..^ext.Length];
        int lastDash = stem.LastIndexOf('-');
        if (lastDash <= 0)
        {
            return null;
        }

        string chapter = stem[(lastDash + 1)..];
        int seasonDash = stem.LastIndexOf('-', lastDash - 1);
        if (seasonDash <= 0)
        {
            return null;
        }

        string seasonText = stem[(seasonDash + 1)..lastDash];
        string serie = stem[..seasonDash];
        if (chapter.Length == 0 || !chapter.All(char.IsAsciiLetterOrDigit)
            || seasonText.Length is 0 or > 6 || !seasonText.All(char.IsAsciiDigit)
            || serie.Trim('-').Length == 0 || !serie.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
        {
            return null;
        }

        return (serie, int.Parse(seasonText, NumberStyles.None, CultureInfo.InvariantCulture), chapter);
    }

    /// <summary>Every saved chapter, by series name, season and chapter number.</summary>
    public static IReadOnlyList<SavedChapterEntry> List(Runtime runtime)
    {
        var entries = new List<SavedChapterEntry>();
        string dir = runtime.Files.PrivateDataPath;
        if (!Directory.Exists(dir))
        {
            return entries;
        }

        try
        {
            foreach (var file in new DirectoryInfo(dir).EnumerateFiles(ChapterFileName.Prefix + "*", new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden }))
            {
                // A link may point anywhere; the loopback server refuses it too.
                if (file.LinkTarget is not null || Parse(file.Name) is null)
                {
                    continue;
                }

                entries.Add(new SavedChapterEntry(file.Name, file.Length, SavedChapterRecord.Read(runtime, file.Name)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning("Could not list the saved chapters: " + e.Message);
        }

        entries.Sort((a, b) =>
        {
            int byName = string.Compare(a.Record?.Name ?? a.FileName, b.Record?.Name ?? b.FileName, StringComparison.CurrentCultureIgnoreCase);
            if (byName != 0)
            {
                return byName;
            }

            int bySeason = a.Season.CompareTo(b.Season);
            return bySeason != 0 ? bySeason : ChapterOrder(a.Chapter).CompareTo(ChapterOrder(b.Chapter));
        });
        return entries;
    }

    /// <summary>
    /// Gives a video extension to chapters that an earlier version saved under their source's other extension
    /// (".php" and the like): they were saved chapters and would otherwise be neither listed nor served. Returns how
    /// many were renamed; a name that is taken, a link, or any of the program's own kinds of file is left alone.
    /// </summary>
    public static int RenameEarlierNames(string dir, DiagnosticLog log)
    {
        int renamed = 0;
        try
        {
            foreach (var file in new DirectoryInfo(dir).EnumerateFiles(ChapterFileName.Prefix + "*", new EnumerationOptions { IgnoreInaccessible = true }))
            {
                string ext = file.Extension;
                string bare = ext.Length > 1 ? ext[1..] : string.Empty;
                if (file.LinkTarget is not null || bare.Length is 0 or > 5 || !bare.All(char.IsAsciiLetterOrDigit)
                    || VideoExtensions.Contains(ext) || OwnKinds.Contains(bare))
                {
                    continue;
                }

                string target = file.Name[..^ext.Length] + ChapterFileName.DefaultExtension;
                string targetPath = Path.Combine(dir, target);
                if (Parse(target) is null || File.Exists(targetPath))
                {
                    continue;
                }

                try
                {
                    File.Move(file.FullName, targetPath);
                    log.Line("Saved chapter renamed with a video extension: " + file.Name + " -> " + target);
                    renamed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Warning("Saved chapter not renamed: " + file.Name + ": " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return renamed;
    }

    // Kinds of file the program writes beside saved chapters; never taken for a chapter.
    private static readonly HashSet<string> OwnKinds = new(StringComparer.OrdinalIgnoreCase)
    {
        "part", "id", "registro", "tmp", "txt", "json", "log", "lock", "prev", "html", "js", "jpg",
    };

    /// <summary>Whether the directory holds at least one saved chapter; stops at the first.</summary>
    public static bool Any(Runtime runtime)
    {
        string dir = runtime.Files.PrivateDataPath;
        try
        {
            return Directory.Exists(dir) && Directory.EnumerateFiles(dir, ChapterFileName.Prefix + "*")
                .Any(path => Parse(Path.GetFileName(path)) is not null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The records of the saved chapters of one season of one series.</summary>
    public static IEnumerable<(string FileName, SavedChapterRecord Record)> RecordsOf(Runtime runtime, string serie, int season)
    {
        foreach (var entry in List(runtime))
        {
            if (entry.Record is { } record && record.Serie == serie && record.Season == season)
            {
                yield return (entry.FileName, record);
            }
        }
    }

    /// <summary>Removes a saved chapter with its partial file and its record; false (and a warning) when it cannot.</summary>
    public static bool Remove(Runtime runtime, string fileName)
    {
        if (Parse(fileName) is null || LocalFilePath.Resolve(runtime.Files.PrivateDataPath, fileName) is not { } path)
        {
            runtime.Log.Warning("Not a saved chapter, not removed: " + fileName);
            return false;
        }

        try
        {
            File.Delete(path);
            foreach (var part in FileDownloader.PartFiles(path))
            {
                File.Delete(part);
            }

            File.Delete(path + SavedChapterRecord.Suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning("Could not remove the saved chapter: " + e.Message);
            return false;
        }

        runtime.Log.Line("Descarga eliminada: " + fileName);
        return true;
    }

    private static int ChapterOrder(string chapter) =>
        int.TryParse(chapter, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : int.MaxValue;
}

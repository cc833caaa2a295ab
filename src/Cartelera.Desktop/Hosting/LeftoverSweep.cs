using System.Globalization;
using System.Text.RegularExpressions;
using Cartelera.Platform.Diagnostics;

namespace Cartelera.Desktop.Hosting;

/// <summary>
/// Removes what a killed run left behind: half-written temporary files in the data folder (safe once this
/// run holds the folder's lock, as no other copy can be writing there) and browser profiles in the system's
/// temporary folder whose owning process no longer runs, with the subtitle files such a process had written for
/// its player. Only names of the program's own making are touched.
/// </summary>
public static partial class LeftoverSweep
{
    /// <summary>A browser profile's folder is this prefix, the owner's process id, "-" and a random part.</summary>
    public const string BrowserProfilePrefix = "cartelera-web-";

    /// <summary>A player's subtitle file is this prefix, the owner's process id, "-", a random part and ".srt".</summary>
    public const string SubtitleFilePrefix = "cartelera-sub-";

    public static void Run(string dataDir, string tempDir, DiagnosticLog log, Func<int, bool>? isRunning = null)
    {
        isRunning ??= IsOurProgramRunning;
        int removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(dataDir, ".*.tmp", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 }))
            {
                if (TempFileName().IsMatch(Path.GetFileName(path)) && TryDelete(() => File.Delete(path)))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        try
        {
            foreach (var dir in Directory.EnumerateDirectories(tempDir, BrowserProfilePrefix + "*"))
            {
                var m = ProfileName().Match(Path.GetFileName(dir));
                if (m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                    && pid != Environment.ProcessId && !isRunning(pid) && TryDelete(() => Directory.Delete(dir, recursive: true)))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        try
        {
            foreach (var file in Directory.EnumerateFiles(tempDir, SubtitleFilePrefix + "*.srt"))
            {
                var m = SubtitleFileName().Match(Path.GetFileName(file));
                if (m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                    && pid != Environment.ProcessId && !isRunning(pid) && TryDelete(() => File.Delete(file)))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        if (removed > 0)
        {
            log.Trace($"removed {removed} leftovers of earlier runs");
        }
    }

    /// <summary>True when the process exists and is this program (a reused id of another program is not ours).</summary>
    public static bool IsOurProgramRunning(int pid)
    {
        try
        {
            var cmdline = File.ReadAllText($"/proc/{pid}/cmdline");
            return cmdline.Contains("Cartelera", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Directory.Exists($"/proc/{pid}");
        }
    }

    private static bool TryDelete(Action delete)
    {
        try
        {
            delete();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ".NAME.XXXXXXXX.tmp", the atomic write's temporary file.
    [GeneratedRegex("^\\..+\\.[0-9a-f]{8}\\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempFileName();

    [GeneratedRegex("^cartelera-web-([0-9]{1,9})-[A-Za-z0-9]+$", RegexOptions.CultureInvariant)]
    private static partial Regex ProfileName();

    [GeneratedRegex("^cartelera-sub-([0-9]{1,9})-[0-9a-f]{32}\\.srt$", RegexOptions.CultureInvariant)]
    private static partial Regex SubtitleFileName();
}

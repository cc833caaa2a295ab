/*
 * Checks LeftoverSweep.Run against real files in two throwaway folders, one standing for the data
 * folder and one for the temp folder. Each group pairs names the sweep must remove with near
 * misses it must keep. Process liveness is injected, so no real process with the listed ids is
 * needed.
 */
using Cartelera.Desktop.Hosting;
using Cartelera.Platform.Diagnostics;

namespace Cartelera.Desktop.Tests.Hosting;

public sealed class LeftoverSweepTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("cartelera-sweep-data-").FullName;
    private readonly string _temp = Directory.CreateTempSubdirectory("cartelera-sweep-temp-").FullName;

    public void Dispose()
    {
        Directory.Delete(_data, recursive: true);
        Directory.Delete(_temp, recursive: true);
    }

    [Fact]
    public void Run_RemovesOnlyItsOwnNamingAndOnlyOfProcessesThatNoLongerRun()
    {
        Directory.CreateDirectory(Path.Combine(_data, "catalogo"));
        // Removed names have a leading dot, eight lower-case hex digits and .tmp, also in a
        // subfolder; line for line, the kept ones break this with no hex part, upper case, seven
        // digits or no dot.
        string[] ours = { ".listaPelis.txt.0123abcd.tmp", ".prefs.json.ffffffff.tmp", "catalogo/.catalogue.db.89abcdef.tmp" };
        string[] kept = { "listaPelis.txt", ".notes.tmp", ".a.txt.0123ABCD.tmp", ".a.txt.0123abc.tmp", "x.txt.0123abcd.tmp" };
        foreach (var f in ours.Concat(kept))
        {
            File.WriteAllText(Path.Combine(_data, f), "x");
        }

        string[] deadProfiles = { "cartelera-web-41-AbC123" };
        // Kept because 42 counts as running, two names carry no process id, and the last is this
        // process's own, though the predicate below calls it dead.
        string[] keptProfiles = { "cartelera-web-42-XyZ789", "cartelera-web-test-abcdef", "cartelera-web-Q1w2E3", $"cartelera-web-{Environment.ProcessId}-aaaaaa" };
        foreach (var d in deadProfiles.Concat(keptProfiles))
        {
            Directory.CreateDirectory(Path.Combine(_temp, d, "profile"));
        }

        string[] deadSubtitles = { "cartelera-sub-41-0123456789abcdef0123456789abcdef.srt" };
        string[] keptSubtitles = { "cartelera-sub-42-0123456789abcdef0123456789abcdef.srt", "cartelera-sub-41-x.srt", "cartelera-sub-41-0123456789abcdef0123456789abcdef.srt.txt" };
        foreach (var f in deadSubtitles.Concat(keptSubtitles))
        {
            File.WriteAllText(Path.Combine(_temp, f), "1");
        }

        var memory = new MemoryLogSink();
        var log = new DiagnosticLog();
        log.AddSink(memory);
        // Only 42 is reported alive, so 41 is a process that has ended.
        LeftoverSweep.Run(_data, _temp, log, isRunning: pid => pid == 42);

        Assert.All(ours, f => Assert.False(File.Exists(Path.Combine(_data, f)), f));
        Assert.All(kept, f => Assert.True(File.Exists(Path.Combine(_data, f)), f));
        Assert.All(deadProfiles, d => Assert.False(Directory.Exists(Path.Combine(_temp, d)), d));
        Assert.All(keptProfiles, d => Assert.True(Directory.Exists(Path.Combine(_temp, d)), d));
        Assert.All(deadSubtitles, f => Assert.False(File.Exists(Path.Combine(_temp, f)), f));
        Assert.All(keptSubtitles, f => Assert.True(File.Exists(Path.Combine(_temp, f)), f));
        // Three half-written files, one profile and one subtitle file make 5.
        Assert.Contains("[platform] removed 5 leftovers of earlier runs", memory.Lines);
    }
}

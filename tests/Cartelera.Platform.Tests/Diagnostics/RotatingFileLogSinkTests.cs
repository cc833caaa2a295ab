using Cartelera.Platform.Diagnostics;

namespace Cartelera.Platform.Tests.Diagnostics;

public sealed class RotatingFileLogSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cartelera-log-").FullName;

    private string LogPath => Path.Combine(_dir, "cartelera.log");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Open_KeepsThePreviousRunsLogAsDotOne()
    {
        File.WriteAllText(LogPath, "crashed run\n");
        File.WriteAllText(LogPath + ".1", "older run\n");

        var log = new DiagnosticLog();
        log.AddSink(RotatingFileLogSink.Open(LogPath));
        log.Line("new run");
        log.Close();

        Assert.Equal("crashed run\n", File.ReadAllText(LogPath + ".1"));
        Assert.Equal("new run\n", File.ReadAllText(LogPath));
    }

    [Fact]
    public void Write_OverTheLimitRotates_KeepingOneEarlierFileAndEveryLineOfTheLastTwo()
    {
        var log = new DiagnosticLog();
        log.AddSink(RotatingFileLogSink.Open(LogPath, limitBytes: 100));
        for (int i = 0; i < 30; i++)
        {
            log.Line($"line {i:00}");
        }

        log.Close();

        var current = File.ReadAllLines(LogPath);
        var previous = File.ReadAllLines(LogPath + ".1");
        Assert.True(new FileInfo(LogPath).Length <= 100);
        Assert.True(new FileInfo(LogPath + ".1").Length <= 100);
        Assert.Equal("line 29", current[^1]);

        // No line lost or cut at the seam between the two files.
        var both = previous.Concat(current).ToList();
        int first = int.Parse(both[0][5..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 30 - first).Select(i => $"line {i:00}"), both);
        Assert.Equal(["cartelera.log", "cartelera.log.1"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Write_FromManyThreads_RotatesInsideTheLogsLockWithoutLosingLines()
    {
        var log = new DiagnosticLog();
        log.AddSink(RotatingFileLogSink.Open(LogPath, limitBytes: 64 * 1024));
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 2000; i++)
            {
                log.Line($"thread {t} line {i}");
            }
        });
        log.Line("last");
        log.Close();

        var lines = File.ReadAllLines(LogPath + ".1").Concat(File.ReadAllLines(LogPath)).ToList();
        Assert.Equal("last", lines[^1]);
        Assert.All(lines, l => Assert.Matches("^(thread [0-7] line [0-9]+|last)$", l));
        Assert.Equal(lines.Count, lines.Distinct().Count());
        Assert.True(new FileInfo(LogPath).Length <= 64 * 1024);
    }
}

/*
 * Runs DiagnosticLog with a RotatingFileLogSink on real files and checks what is left on disk. The
 * current file is cartelera.log, a rotation moves it to .1, and opening the sink moves the log
 * left by the previous run to .prev. Each test adds the sink, writes through the log, closes it
 * and only then reads the files. Small limits make rotation happen after a few lines, and a fixed
 * clock makes the time prefixes exact.
 */
using Cartelera.Platform.Diagnostics;

namespace Cartelera.Platform.Tests.Diagnostics;

public sealed class RotatingFileLogSinkTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so no test sees the log files of
    /// another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cartelera-log-").FullName;

    private string LogPath => Path.Combine(_dir, "cartelera.log");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Open_KeepsThePreviousRunsLastFileApart_AndDropsThatRunsOlderPart()
    {
        // All three names exist beforehand: the last file must replace the old .prev, while the .1
        // part must vanish rather than be taken for a part of the new run.
        File.WriteAllText(LogPath, "crashed run\n");
        File.WriteAllText(LogPath + ".1", "crashed run, earlier\n");
        File.WriteAllText(LogPath + ".prev", "older run\n");

        var log = new DiagnosticLog();
        log.AddSink(RotatingFileLogSink.Open(LogPath, time: new FixedTime(new DateTimeOffset(2027, 1, 4, 9, 5, 7, 42, TimeSpan.Zero))));
        log.Line("new run");
        log.Close();

        Assert.Equal("crashed run\n", File.ReadAllText(LogPath + ".prev"));
        Assert.Equal("09:05:07.042 new run\n", File.ReadAllText(LogPath));
        Assert.False(File.Exists(LogPath + ".1"));
    }

    [Fact]
    public void TwentyMegabytesOfThisRun_LeaveThePreviousRunsLog_AndAtMostThreeLimitsOnDisk()
    {
        File.WriteAllText(LogPath, "previous run\n");
        var log = new DiagnosticLog();
        log.AddSink(RotatingFileLogSink.Open(LogPath));
        // With its 13-character time and the line break an entry is 1014 bytes, so the 20480
        // entries come to 20,766,720 bytes.
        string line = new('x', 1000);
        for (int i = 0; i < 20 * 1024; i++)
        {
            log.Line(line);
        }

        log.Close();

        Assert.Equal("previous run\n", File.ReadAllText(LogPath + ".prev"));
        long total = Directory.GetFiles(_dir).Sum(f => new FileInfo(f).Length);
        Assert.True(total <= 24L << 20, $"{total} bytes of log");
        Assert.Equal(new[] { "cartelera.log", "cartelera.log.1", "cartelera.log.prev" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Write_OverTheLimitRotates_KeepingOneEarlierFileAndEveryLineOfTheLastTwo()
    {
        var log = new DiagnosticLog();
        log.AddSink(RotatingFileLogSink.Open(LogPath, limitBytes: 200));
        for (int i = 0; i < 30; i++)
        {
            log.Line($"line {i:00}");
        }

        log.Close();

        var current = Entries(LogPath);
        var previous = Entries(LogPath + ".1");
        Assert.True(new FileInfo(LogPath).Length <= 200);
        Assert.True(new FileInfo(LogPath + ".1").Length <= 200);
        Assert.Equal("line 29", current[^1]);

        // No line lost or cut at the seam between the two files.
        var both = previous.Concat(current).ToList();
        // The number starts after the five characters of "line ". From that first surviving line
        // on, the numbers must run without a gap up to 29.
        int first = int.Parse(both[0][5..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 30 - first).Select(i => $"line {i:00}"), both);
        // There is no .prev here because no log existed when the sink was opened.
        Assert.Equal(new[] { "cartelera.log", "cartelera.log.1" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Write_FromManyThreads_RotatesInsideTheLogsLockWithoutLosingLines()
    {
        var log = new DiagnosticLog();
        // The 16000 lines are several times more than two files of 64 KiB can hold, so the early
        // ones are gone by the end and the checks look only at the survivors.
        log.AddSink(RotatingFileLogSink.Open(LogPath, limitBytes: 64 * 1024));
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 2000; i++)
            {
                log.Line($"thread {t} line {i}");
            }
        });
        // Written after Parallel.For has returned, so it must be the last line whatever order the
        // threads ran in.
        log.Line("last");
        log.Close();

        var lines = Entries(LogPath + ".1").Concat(Entries(LogPath)).ToList();
        Assert.Equal("last", lines[^1]);
        // Two writes mixed together, or a line cut by a rotation, would not match this pattern.
        Assert.All(lines, l => Assert.Matches("^(thread [0-7] line [0-9]+|last)$", l));
        Assert.Equal(lines.Count, lines.Distinct().Count());
        Assert.True(new FileInfo(LogPath).Length <= 64 * 1024);
    }

    [Fact]
    public void EveryEntryHasItsTime_ItsOwnContinuationLinesNone_AndOutsideTextCannotStartALine()
    {
        var log = new DiagnosticLog();
        log.AddSink(RotatingFileLogSink.Open(LogPath, time: new FixedTime(new DateTimeOffset(2027, 1, 4, 23, 59, 59, 999, TimeSpan.Zero))));
        // Lines makes one entry of several lines: only the first gets a time. A break inside a
        // single string is escaped instead, so text from outside cannot pass for a new entry.
        log.Lines(["This video is incompatible.", "The video should be encoded"]);
        log.Line("line1\n[platform] FORGED");
        log.Warning("página: a\r\nb\u0085c\u2028d\te\u001b[31m");
        log.Trace("GET http://h/a\nb");
        log.Close();

        Assert.Equal(
            [
                "23:59:59.999 This video is incompatible.",
                "The video should be encoded",
                "23:59:59.999 line1\\n[platform] FORGED",
                "23:59:59.999 [warning] página: a\\r\\nb\\u0085c\\u2028d\\te\\u001B[31m",
                "23:59:59.999 [platform] GET http://h/a\\nb",
            ],
            File.ReadAllLines(LogPath));
    }

    /// <summary>The entries of a log file without their times.</summary>
    private static List<string> Entries(string path) =>
        File.ReadAllLines(path).Select(l => Assert.IsType<string>(LogText.StartsEntry(l) ? l[LogText.TimePrefixLength..] : null)).ToList();

    /// <summary>
    /// Stops the clock at one instant, and reports UTC as the local zone so that the expected times
    /// do not depend on the machine's own zone.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow() => now;
    }
}

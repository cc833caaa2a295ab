/*
 * Checks what a FileStore does with writes the disk refuses, on a small tmpfs mounted for each
 * test. A test fills the mount, queues writes, polls the store's state through WaitFor, then frees
 * the space and compares the files on disk with the texts queued. Writes made with keepWhenFull
 * must survive the shortage, while one made without it fails for good.
 */
using Cartelera.Desktop.Tests.TestSupport;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Storage;

namespace Cartelera.Desktop.Tests.Storage;

/// <summary>The file writer on a real file system that fills up and then has room again.</summary>
public sealed class FullDiskTests
{
    [TmpfsFact]
    public void WhatMustBeKept_WaitsForSpace_TheNewestTextWins_AndListsStillFail()
    {
        using var mount = TmpfsMount.TryCreate(512, out _)!;
        var log = new DiagnosticLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // The short retry interval lets the kept writes land by themselves well inside WaitFor's
        // ten seconds.
        var files = new FileStore(mount.Path, mount.Path) { Log = log, SpaceRetryInterval = TimeSpan.FromMilliseconds(50) };
        string prefs = Path.Combine(mount.Path, "prefs.json");
        string info = Path.Combine(mount.Path, "Peli.txt");
        string list = Path.Combine(mount.Path, "listaPelis.txt");
        // Written before the fill, so there is an old version on disk to compare with later.
        File.WriteAllText(prefs, "{\"old\":{\"int\":1}}");
        mount.Fill();

        files.Write(prefs, new string('p', 8000), "preferences not written", absentOnFailure: false, keepWhenFull: true);
        files.Write(info, "0|v1", "cannot write the info file", keepWhenFull: true);
        var listWrite = files.Write(list, new string('l', 8000), "cannot write list", absentOnFailure: false);
        // Returns true with the disk still full, so kept writes do not hold it up; v1 has had its
        // turn before v2 is queued.
        Assert.True(files.WaitForWrites(TimeSpan.FromSeconds(10)));
        files.Write(info, "0|v2" + new string(' ', 8000), "cannot write the info file", keepWhenFull: true);
        // Two, not three: v2 takes the place of v1 for the same path, and the list is not kept.
        WaitFor(() => files.WaitingForSpace == 2 && listWrite.IsDone);

        Assert.True(files.OutOfSpace);
        Assert.False(listWrite.Succeeded);
        Assert.False(files.Exists(list));
        // The store answers with the waiting text while the disk still holds the old JSON.
        Assert.Equal(new string('p', 8000), files.ReadAllText(prefs));
        Assert.StartsWith("0|v2", files.ReadAllText(info), StringComparison.Ordinal);
        Assert.Equal("{\"old\":{\"int\":1}}", File.ReadAllText(prefs));
        // One warning only, however many retries fail meanwhile.
        Assert.Single(lines.Lines, l => l.StartsWith("[warning] preferences not written: ", StringComparison.Ordinal) && l.EndsWith("kept, to be written when there is space", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(mount.Path, "*.tmp"));

        mount.Free();
        WaitFor(() => files.WaitingForSpace == 0 && !files.OutOfSpace);
        Assert.True(files.WaitForWrites(TimeSpan.FromSeconds(10)));

        Assert.Equal(new string('p', 8000), File.ReadAllText(prefs));
        Assert.StartsWith("0|v2", File.ReadAllText(info), StringComparison.Ordinal);
        Assert.False(File.Exists(list));
        Assert.Empty(Directory.GetFiles(mount.Path, ".*.tmp"));
    }

    [TmpfsFact]
    public void AQuitOnceSpaceExists_WritesWhatWaited()
    {
        using var mount = TmpfsMount.TryCreate(256, out _)!;
        // With an hour between retries, only WaitForWrites can bring the text to disk within this
        // test.
        var files = new FileStore(mount.Path, mount.Path) { SpaceRetryInterval = TimeSpan.FromHours(1) };
        string genre = Path.Combine(mount.Path, "SerieAbc.txt");
        mount.Fill();
        files.Write(genre, "castellano|Drama" + new string(' ', 8000), "cannot write the genre file", keepWhenFull: true);
        WaitFor(() => files.WaitingForSpace == 1);

        mount.Free();
        Assert.True(files.WaitForWrites(TimeSpan.FromSeconds(10)));

        Assert.StartsWith("castellano|Drama", File.ReadAllText(genre), StringComparison.Ordinal);
        Assert.False(files.OutOfSpace);
    }

    /// <summary>
    /// Polls every 5 ms and fails the test after 10 seconds instead of hanging.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var until = Environment.TickCount64 + 10000;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < until, "timed out");
            Thread.Sleep(5);
        }
    }
}

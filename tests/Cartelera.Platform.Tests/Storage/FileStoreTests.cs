/*
 * Tests a file store that queues writes and saves them on another thread. Once Write has returned,
 * the store answers from the newest text handed to it; when the write ends, the disk's content or
 * the rule for failures takes over. A gated disk writer can hold writes back until Open, which
 * lets the tests look at the time in between, and WaitForWrites then waits for the queue to empty.
 * Plain File calls show what is really on disk, apart from what the store reports.
 */
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Testing;

namespace Cartelera.Platform.Tests.Storage;

public sealed class FileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so each test works in a
    /// directory of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cartelera-files-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AHandedFile_IsWhatEveryExistsAndReadSees_FromTheMomentItIsHanded_UntilTheDiskHasIt()
    {
        var disk = new GatedDiskWriter();
        var files = new FileStore(_dir, _dir, disk);
        var path = Path.Combine(_dir, "a.txt");
        var fresh = Path.Combine(_dir, "nueva.txt");
        File.WriteAllText(path, "0|viejo|b|c");

        var first = files.Write(path, "0|nuevo|b|c");
        // Handed over while the first write to the same path is still held, so the reads below
        // must give this newer text.
        var second = files.Write(path, "1|más nuevo|b|c");
        files.Write(fresh, "castellano|Drama");

        Assert.Equal("0|viejo|b|c", File.ReadAllText(path));
        Assert.True(files.Exists(fresh));
        Assert.Equal("castellano|Drama", files.ReadAllText(fresh));
        Assert.Equal("1|más nuevo|b|c", files.ReadAllText(path));
        // The accented letter makes this a check of the encoding too: UTF-8 with no byte order
        // mark in front.
        Assert.Equal("1|más nuevo|b|c"u8.ToArray(), files.ReadAllBytes(path));
        using (var reader = new StreamReader(files.OpenRead(path)))
        {
            Assert.Equal("1|más nuevo|b|c", reader.ReadToEnd());
        }

        Assert.False(second.IsDone);
        disk.Open();
        Assert.True(files.WaitForWrites(TimeSpan.FromSeconds(60)));

        // The older write reports success as well, although newer text for the same path was
        // already waiting behind it.
        Assert.True(first.Succeeded && second.Succeeded);
        Assert.Equal("1|más nuevo|b|c", File.ReadAllText(path));
        Assert.Equal("1|más nuevo|b|c", files.ReadAllText(path));
        Assert.Equal("castellano|Drama", File.ReadAllText(fresh));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        // The saving happens off the calling thread, so a slow disk does not hold up the caller of
        // Write.
        Assert.DoesNotContain(disk.Writes, w => w.Thread == Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void AFailedWrite_IsLoggedWithItsWarning_AndThePathCountsAsAbsent_UntilWrittenAgain()
    {
        var disk = new GatedDiskWriter(open: true) { FailWith = "No space left on device" };
        var log = new DiagnosticLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var files = new FileStore(_dir, _dir, disk) { Log = log };
        var path = Path.Combine(_dir, "a.txt");
        File.WriteAllText(path, "0|viejo|b|c");

        var write = files.Write(path, "0|nuevo|b|c", "cannot write the info file of \"a\"");
        Assert.True(files.WaitForWrites(TimeSpan.FromSeconds(60)));

        Assert.False(write.Succeeded);
        // The line is made of the warning passed to Write, a colon and the disk's own message.
        Assert.Contains("[warning] cannot write the info file of \"a\": No space left on device", sink.Lines);
        // The old text is still on disk, but the store hides it, so a reader cannot take stale
        // content for the text that failed to be saved.
        Assert.False(files.Exists(path));
        Assert.Throws<FileNotFoundException>(() => files.ReadAllText(path));
        Assert.Equal("0|viejo|b|c", File.ReadAllText(path));

        disk.FailWith = null;
        files.Write(path, "0|otra vez|b|c");
        // The path counts as present again as soon as the new write is handed over, before any
        // wait.
        Assert.True(files.Exists(path));
        Assert.True(files.WaitForWrites(TimeSpan.FromSeconds(60)));
        Assert.Equal("0|otra vez|b|c", files.ReadAllText(path));
    }

    [Fact]
    public void AFailedWriteAskedToKeepTheOldFile_ShowsTheOldFileAgain()
    {
        var disk = new GatedDiskWriter { FailWith = "Read-only file system" };
        var files = new FileStore(_dir, _dir, disk);
        var path = Path.Combine(_dir, "listaPelis.txt");
        File.WriteAllText(path, "1|a|A");

        // With absentOnFailure false, a failure drops the pending text and the store goes back to
        // showing what is on disk.
        var write = files.Write(path, "2|a|A|b|B", "cannot write " + path, absentOnFailure: false);
        Assert.Equal("2|a|A|b|B", files.ReadAllText(path));
        disk.Open();
        Assert.True(files.WaitForWrites(TimeSpan.FromSeconds(10)));

        Assert.False(write.Succeeded);
        Assert.Equal("Read-only file system", write.Error);
        Assert.True(files.Exists(path));
        Assert.Equal("1|a|A", files.ReadAllText(path));
    }

    [Fact]
    public void AWriteThatWaits_IsNotOvertakenByAnOlderOneStillQueued()
    {
        var files = new FileStore(_dir, _dir);
        var path = Path.Combine(_dir, "prefs.json");
        for (int i = 0; i < 50; i++)
        {
            files.Write(path, "vieja " + i);
        }

        files.WriteAllText(path, "la última");
        Assert.True(files.WaitForWrites(TimeSpan.FromSeconds(60)));

        // If the last call could pass the queue, one of the fifty older texts would be saved after
        // it and stay in the file.
        Assert.Equal("la última", File.ReadAllText(path));
    }
}

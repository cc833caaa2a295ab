/*
 * Checks that data files and folders are readable and writable by their owner alone, using Unix
 * file modes. One test runs the preferences, log and download writers into one new folder and then
 * inspects the modes of everything found there; the other checks when tightening leaves a folder's
 * contents untouched. Each test works in its own temporary folder, deleted by Dispose.
 */
using System.Runtime.Versioning;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Downloads;
using Cartelera.Platform.Privacy;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Tests.Downloads;

namespace Cartelera.Platform.Tests.Privacy;

[UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesTests : IDisposable
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PrivateFolder = Private | UnixFileMode.UserExecute;
    private readonly string _dir = Directory.CreateTempSubdirectory("cartelera-private-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EveryWriter_MakesItsFilesForTheUserAlone()
    {
        string data = Path.Combine(_dir, "nueva", "datos");
        // Neither "nueva" nor "datos" exists yet, so two levels are created, and both modes are
        // checked below.
        new FileStore(data, _dir).EnsureDataDirectory();
        AtomicFile.Write(Path.Combine(data, "prefs.json"), "{}"u8);
        // The first line already exceeds the 10-byte limit, so the second write rotates it into
        // cartelera.log.1 and two log files need checking.
        using (var log = RotatingFileLogSink.Open(Path.Combine(data, "cartelera.log"), limitBytes: 10))
        {
            log.Write(LogLevel.Line, "una línea más larga que el límite");
            log.Write(LogLevel.Line, "otra");
        }

        var body = Enumerable.Repeat((byte)'v', 300).ToArray();
        using (var peer = new StubHttpServer(_ => StubHttpServer.Answer("HTTP/1.1 200 OK\nContent-Length: 300\nETag: \"a\"\nConnection: close\n", body)))
        using (var downloader = new FileDownloader())
        {
            var d = downloader.Start(peer.Url, Path.Combine(data, "capitulo-A-1-1.mp4"));
            // The download runs in the background, so the test polls. On a timeout the state is
            // still Running and the assert after the loop fails.
            var until = Environment.TickCount64 + 20000;
            while (d.State == FileDownloadState.Running && Environment.TickCount64 < until)
            {
                Thread.Sleep(5);
            }

            Assert.Equal(FileDownloadState.Completed, d.State);
        }

        Assert.Equal(PrivateFolder, File.GetUnixFileMode(Path.Combine(_dir, "nueva")));
        Assert.Equal(PrivateFolder, File.GetUnixFileMode(data));
        // Comparing the full list also shows that no temporary file is left behind by a writer.
        Assert.Equal(
            new[] { "capitulo-A-1-1.mp4", "cartelera.log", "cartelera.log.1", "prefs.json" },
            Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(Directory.GetFiles(data), f => Assert.Equal(Private, File.GetUnixFileMode(f)));
    }

    [Fact]
    public void AFolderAlreadyPrivate_IsNotWalked()
    {
        string data = Path.Combine(_dir, "datos");
        PrivateFiles.CreateFolder(data);
        string file = Path.Combine(data, "a.txt");
        File.WriteAllText(file, "x");
        // Opens one file to others inside a folder that is itself private. A result of 0 and an
        // unchanged mode show that the folder's own mode decides whether its files are visited.
        File.SetUnixFileMode(file, Private | UnixFileMode.OtherRead);

        Assert.Equal(0, PrivateFiles.Tighten(data));
        Assert.Equal(Private | UnixFileMode.OtherRead, File.GetUnixFileMode(file));
    }
}

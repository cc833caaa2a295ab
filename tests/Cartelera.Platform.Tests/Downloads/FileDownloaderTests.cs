/*
 * Runs FileDownloader against a scripted loopback peer and checks both the state of the download
 * and the files it leaves. A case may first put a partial file, with or without its stored
 * validator, next to the target; the peer then answers with fixed bytes, and the test polls until
 * the download stops running. The rule behind the cases is that the target name appears only once
 * the content is whole. Further tests limit the links and redirects that may be followed.
 */
using System.Diagnostics;
using Cartelera.Platform.Downloads;
using Cartelera.Platform.Testing;

namespace Cartelera.Platform.Tests.Downloads;

public sealed class FileDownloaderTests : IDisposable
{
    /// <summary>
    /// The cast keeps the low eight bits, so byte 36 is 252 and byte 37 is 3. The values change
    /// from byte to byte, so a resumed body written at the wrong offset would show in the
    /// comparison.
    /// </summary>
    private static readonly byte[] File1 = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private readonly string _dir = Directory.CreateTempSubdirectory("cartelera-download-").FullName;
    private readonly FileDownloader _downloader = new();

    private string Target => Path.Combine(_dir, "capitulo.mp4");

    /// <summary>Cases by the partial file already there and what the peer answers.</summary>
    public static TheoryData<string, int, Func<string?, byte[]>, FileDownloadState, string?> Cases => new()
    {
        { "nothing yet, whole answer", 0, _ => StubHttpServer.Answer("HTTP/1.1 200 OK\nContent-Length: 5000\nConnection: close\n", File1), FileDownloadState.Completed, "none" },
        { "resumed with a range", 1200, r => StubHttpServer.Answer("HTTP/1.1 206 Partial Content\nETag: \"v1\"\nContent-Range: bytes 1200-4999/5000\nContent-Length: 3800\nConnection: close\n", File1[1200..]), FileDownloadState.Completed, "bytes=1200-" },
        { "resumed by a server that gives no validator now", 1200, r => StubHttpServer.Answer("HTTP/1.1 206 Partial Content\nContent-Range: bytes 1200-4999/5000\nContent-Length: 3800\nConnection: close\n", File1[1200..]), FileDownloadState.Completed, "bytes=1200-" },
        { "resumed by a server that ignores If-Range", 1200, r => StubHttpServer.Answer("HTTP/1.1 206 Partial Content\nETag: \"v2\"\nContent-Range: bytes 1200-4999/5000\nContent-Length: 3800\nConnection: close\n", File1[1200..]), FileDownloadState.Failed, "bytes=1200-" },
        { "part without validator: starts over", -1200, _ => StubHttpServer.Answer("HTTP/1.1 206 Partial Content\nContent-Range: bytes 0-4999/5000\nContent-Length: 5000\nConnection: close\n", File1), FileDownloadState.Completed, "none" },
        { "range ignored: starts over", 1200, _ => StubHttpServer.Answer("HTTP/1.1 200 OK\nContent-Length: 5000\nConnection: close\n", File1), FileDownloadState.Completed, "bytes=1200-" },
        { "partial file already whole", 5000, _ => StubHttpServer.Answer("HTTP/1.1 416 Range Not Satisfiable\nContent-Range: bytes */5000\nContent-Length: 0\nConnection: close\n", []), FileDownloadState.Completed, "bytes=5000-" },
        { "partial file of another size", 6000, _ => StubHttpServer.Answer("HTTP/1.1 416 Range Not Satisfiable\nContent-Range: bytes */5000\nContent-Length: 0\nConnection: close\n", []), FileDownloadState.Failed, "bytes=6000-" },
        { "resumed at the wrong byte", 1200, _ => StubHttpServer.Answer("HTTP/1.1 206 Partial Content\nContent-Range: bytes 0-4999/5000\nContent-Length: 5000\nConnection: close\n", File1), FileDownloadState.Failed, "bytes=1200-" },
        { "body cut short", 0, _ => StubHttpServer.Answer("HTTP/1.1 200 OK\nContent-Length: 5000\nConnection: close\n", File1[..3000]), FileDownloadState.Failed, null },
        { "no size given", 0, _ => StubHttpServer.Answer("HTTP/1.1 200 OK\nConnection: close\n", File1), FileDownloadState.Failed, null },
        { "not found", 0, _ => StubHttpServer.Answer("HTTP/1.1 404 Not Found\nContent-Length: 0\nConnection: close\n", []), FileDownloadState.Failed, null },
    };

    /// <summary>
    /// A part is resumed only with a validator, and the answer must begin at the byte asked for. A
    /// 206 with another ETag fails because its bytes may belong to a different version, while one
    /// without an ETag is accepted. A 416 completes the download only if the size it reports equals
    /// the part: 5000 does, 6000 does not. An answer without a length fails, since nothing would
    /// show that it is whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFileTakesItsNameOnlyWhenWhole(string what, int partBytes, Func<string?, byte[]> answer, FileDownloadState end, string? range)
    {
        // A negative count: a partial file without the validator of the answer it came from.
        if (partBytes != 0)
        {
            int n = Math.Abs(partBytes);
            // A part longer than the content cannot be cut from it, so the 6000-byte case uses a
            // zero-filled file; only its size matters there.
            File.WriteAllBytes(Target + FileDownloader.PartSuffix, n <= File1.Length ? File1[..n] : new byte[n]);
            if (partBytes > 0)
            {
                // The quotes belong to the entity tag, which must come back in If-Range just as it
                // was stored.
                File.WriteAllText(Target + FileDownloader.ValidatorSuffix, "\"v1\"");
            }
        }

        using var peer = new StubHttpServer(answer);
        var d = _downloader.Start(peer.Url, Target);
        Wait(d);

        Assert.True(end == d.State, $"{what}: {d.State} ({d.Error})");
        // In the table "none" means that the request must carry no Range header, and null means
        // that the header is not checked.
        if (range is not null)
        {
            // Single also requires exactly one request, so a case that starts over must do so with
            // the answer it already has and not ask again.
            Assert.Equal(range == "none" ? null : range, Assert.Single(peer.Ranges));
            Assert.Equal(range == "none" ? null : "\"v1\"", Assert.Single(peer.IfRanges));
        }

        if (end == FileDownloadState.Completed)
        {
            Assert.Equal(File1, File.ReadAllBytes(Target));
            // Neither the part nor its validator may outlive a completed download, or a later one
            // could try to resume from them.
            Assert.All(FileDownloader.PartFiles(Target), p => Assert.False(File.Exists(p)));
            Assert.Equal(1.0, d.Progress);
        }
        else
        {
            Assert.False(File.Exists(Target), what);
            Assert.NotNull(d.Error);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("media:clip.mp4")]
    [InlineData("")]
    public void OnlyWebLinksAreFetched(string link)
    {
        // The state is read without waiting, so Start must have refused the link by the time it
        // returns.
        var d = _downloader.Start(link, Target);

        Assert.Equal(FileDownloadState.Failed, d.State);
        Assert.False(File.Exists(Target + FileDownloader.PartSuffix));
    }

    /// <summary>
    /// The number in /hop/N is how many requests reach the file: /hop/6 takes six requests joined
    /// by five redirects, and /hop/7 would need a sixth redirect.
    /// </summary>
    public static TheoryData<string, string, FileDownloadState> Redirects => new()
    {
        { "five hops", "/hop/6", FileDownloadState.Completed },
        { "six hops", "/hop/7", FileDownloadState.Failed },
        { "a loop", "/loop", FileDownloadState.Failed },
        { "to a local file", "file:///etc/passwd", FileDownloadState.Failed },
        { "to another scheme", "ftp://127.0.0.1/x", FileDownloadState.Failed },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void RedirectsLeadToWebLinksOnly_AtMostFiveHops(string what, string first, FileDownloadState end)
    {
        using var peer = new StubHttpServer((path, s, cancel) =>
        {
            if (path.StartsWith("/hop/", StringComparison.Ordinal))
            {
                // Counts down by one per request: /hop/2 redirects to /hop/1, which leaves 0 and
                // gets the file.
                int left = int.Parse(path[5..], System.Globalization.CultureInfo.InvariantCulture) - 1;
                return left > 0
                    ? StubHttpServer.Redirect(s, "/hop/" + left, cancel)
                    : s.WriteAsync(StubHttpServer.Answer("HTTP/1.1 200 OK\nContent-Length: 5000\nConnection: close\n", File1), cancel).AsTask();
            }

            // Only /start leads to the link under test; another path, such as /loop, redirects to
            // itself without end.
            return StubHttpServer.Redirect(s, path == "/start" ? first : path, cancel);
        });
        var d = _downloader.Start(peer.Origin + (first.StartsWith('/') ? first : "/start"), Target);
        Wait(d);

        Assert.True(end == d.State, $"{what}: {d.State} ({d.Error})");
        // Six is the first request plus five followed redirects, so even the loop must stop there.
        Assert.InRange(peer.Requests, 1, 6);
        Assert.Equal(end == FileDownloadState.Completed, File.Exists(Target));
    }

    public void Dispose()
    {
        // The downloader goes first, so that it is shut down before its directory is deleted.
        _downloader.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Polls because the download runs in the background; the 20-second limit turns a hang into a
    /// failed test.
    /// </summary>
    private static void Wait(FileDownload d)
    {
        var clock = Stopwatch.StartNew();
        while (d.State == FileDownloadState.Running)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "the download never ended");
            Thread.Sleep(5);
        }
    }
}

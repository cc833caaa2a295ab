/*
 * Checks the answers and the life cycle of LocalHost, the server that offers one video file from
 * the data directory over loopback HTTP. Each test builds a LocalHostFixture for one link;
 * RawHttpResponse then shows status line, headers and chunk sizes as sent, while HttpClient shows
 * what an ordinary client makes of them. The server listens on its own thread, so tests call
 * WaitListening before their first request unless they check that very moment or a refusal to
 * listen. Leave quits the screen, and the log lines counted after it show what the server stopped
 * and disconnected.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Cartelera.App.Playback;

namespace Cartelera.App.Tests.Playback;

public class LocalHostTests
{
    /// <summary>
    /// Pairs a file length with the chunk sizes expected around the 65,536-byte read: a file of
    /// exactly that size fits in one chunk, one byte more adds a chunk of 1, and an empty file
    /// sends no data chunk, only the closing one.
    /// </summary>
    public static TheoryData<int, int[]> Sizes => new()
    {
        { 1000, [1000] },
        { 65536, [65536] },
        { 65537, [65536, 1] },
        { 0, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ARequestWithoutRange_GetsTheWholeFileAsOnePartialResponse_InChunksOfOneRead(int length, int[] chunks)
    {
        var file = LocalHostFixture.Bytes(length);
        using var f = new LocalHostFixture("cap.mp4", file);
        f.WaitListening();

        var r = RawHttpResponse.Get(f.Port);

        Assert.StartsWith("HTTP/1.1 206", r.StatusLine, StringComparison.Ordinal);
        Assert.Equal($"bytes 0-{length - 1}/{length}", r.Headers["Content-Range"]);
        Assert.Equal("video/mp4", r.Headers["Content-Type"]);
        Assert.Equal("chunked", r.Headers["Transfer-Encoding"]);
        Assert.Equal("bytes", r.Headers["Accept-Ranges"]);
        // A chunked body marks its own end, and HTTP forbids sending a Content-Length beside it.
        Assert.False(r.Headers.ContainsKey("Content-Length"));
        Assert.True(r.Complete, "the body ends with its closing chunk");
        Assert.Equal(chunks, r.Chunks);
        Assert.Equal(file, r.Body);
    }

    /// <summary>
    /// The file has 70,000 bytes. An end past the file is cut to 69999, and a suffix longer than
    /// the file means all of it; bytes=-500 starts at 70000 - 500 = 69500. A start at or past the
    /// length, or a suffix of zero, gives 416. Several ranges, a reversed range, another unit or
    /// unreadable text count as no range at all, so the whole file is sent.
    /// </summary>
    public static TheoryData<string, int, string> Ranges => new()
    {
        { "bytes=0-9", 206, "bytes 0-9/70000" },
        { "bytes=100-", 206, "bytes 100-69999/70000" },
        { "bytes=-500", 206, "bytes 69500-69999/70000" },
        { "bytes=69990-80000", 206, "bytes 69990-69999/70000" },
        { "bytes=-80000", 206, "bytes 0-69999/70000" },
        { "BYTES = 65536 - 65536", 206, "bytes 65536-65536/70000" },
        { "bytes=70000-", 416, "bytes */70000" },
        { "bytes=99999-100000", 416, "bytes */70000" },
        { "bytes=-0", 416, "bytes */70000" },
        { "bytes=0-1,5-6", 206, "bytes 0-69999/70000" },
        { "bytes=9-3", 206, "bytes 0-69999/70000" },
        { "items=0-9", 206, "bytes 0-69999/70000" },
        { "bytes=abc", 206, "bytes 0-69999/70000" },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void ARange_GetsExactlyItsBytes_InChunksOfOneRead_OrA416(string range, int status, string contentRange)
    {
        var file = LocalHostFixture.Bytes(70000);
        using var f = new LocalHostFixture("cap.mp4", file);
        f.WaitListening();

        // The path and query name nothing that exists: the server offers its one file whatever
        // path is asked for.
        var r = RawHttpResponse.Get(f.Port, "/cualquier/ruta?t=1", "Range: " + range + "\r\n");

        Assert.StartsWith("HTTP/1.1 " + status, r.StatusLine, StringComparison.Ordinal);
        Assert.Equal(contentRange, r.Headers["Content-Range"]);
        Assert.Equal("bytes", r.Headers["Accept-Ranges"]);
        Assert.True(r.Complete);
        if (status == 416)
        {
            Assert.Equal("0", r.Headers["Content-Length"]);
            Assert.Empty(r.Body);
            return;
        }

        // For "bytes 100-69999/70000" this drops the unit, cuts at the slash and splits at the
        // dash, giving 100 and 69999.
        var parts = contentRange["bytes ".Length..].Split('/')[0].Split('-');
        int first = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        int last = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        // The last position in Content-Range is inclusive, while the end of a C# range is not,
        // hence the + 1.
        Assert.Equal(file[first..(last + 1)], r.Body);
        // Only the last chunk may be short: bytes=100- covers 69,900 bytes, sent as 65,536 and
        // then 4,364.
        Assert.All(r.Chunks.SkipLast(1), c => Assert.Equal(LocalHost.BufferSize, c));
    }

    /// <summary>
    /// HTTP/1.0 knows no chunked encoding, so those rows expect a Content-Length instead. The HEAD
    /// rows expect the headers of the matching GET, and the ranged row shows that a range works
    /// without chunks too.
    /// </summary>
    [Theory]
    [InlineData("GET", "1.1", "")]
    [InlineData("POST", "1.1", "")]
    [InlineData("HEAD", "1.1", "")]
    [InlineData("GET", "1.0", "")]
    [InlineData("HEAD", "1.0", "")]
    [InlineData("GET", "1.0", "Range: bytes=-10\r\n")]
    public void Http10WithoutHost_GetsALength_AndHeadGetsTheSameHeadersWithoutBody(string method, string version, string extra)
    {
        var file = LocalHostFixture.Bytes(100000);
        using var f = new LocalHostFixture("cap.mp4", file);
        f.WaitListening();
        // HTTP/1.1 requires a Host header and 1.0 does not, so the 1.0 rows also show that the
        // server's host check lets a missing header through.
        string host = version == "1.0" ? string.Empty : "Host: 127.0.0.1:" + f.Port + "\r\n";

        // A HEAD answer announces a body that never follows, so the reader has to be told not to
        // expect one.
        var r = RawHttpResponse.Send(f.Port, $"{method} /video HTTP/{version}\r\n{host}{extra}\r\n", head: method == "HEAD");

        // The only extra header used is bytes=-10, which selects positions 99990 to 99999 of the
        // 100,000 bytes.
        var expected = extra.Length > 0 ? file[^10..] : file;
        // The status line says HTTP/1.1 even in answer to a 1.0 request.
        Assert.StartsWith("HTTP/1.1 206", r.StatusLine, StringComparison.Ordinal);
        Assert.Equal(extra.Length > 0 ? "bytes 99990-99999/100000" : "bytes 0-99999/100000", r.Headers["Content-Range"]);
        Assert.Equal("video/mp4", r.Headers["Content-Type"]);
        Assert.Equal("bytes", r.Headers["Accept-Ranges"]);
        if (version == "1.0")
        {
            Assert.False(r.Headers.ContainsKey("Transfer-Encoding"));
            Assert.Equal(expected.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Headers["Content-Length"]);
        }
        else
        {
            Assert.Equal("chunked", r.Headers["Transfer-Encoding"]);
            Assert.False(r.Headers.ContainsKey("Content-Length"));
        }

        Assert.True(r.Complete);
        Assert.Equal(method == "HEAD" ? Array.Empty<byte>() : expected, r.Body);
    }

    /// <summary>
    /// {0} becomes the fixture's port. A loopback name passes with that port or with none, in any
    /// letter case; localhost:1 fails on its port, and 127.0.0.1.example.com shows that a matching
    /// beginning is not enough.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:{0}", 206)]
    [InlineData("localhost:{0}", 206)]
    [InlineData("LocalHost", 206)]
    [InlineData("127.0.0.1", 206)]
    [InlineData("[::1]:{0}", 206)]
    [InlineData("example.com", 403)]
    [InlineData("example.com:{0}", 403)]
    [InlineData("127.0.0.1.example.com:{0}", 403)]
    [InlineData("localhost:1", 403)]
    [InlineData("192.168.1.10:{0}", 403)]
    public async Task AnyLoopbackHostIsServed_AndAnotherMachinesIsRefused(string host, int status)
    {
        using var f = new LocalHostFixture("cap.mp4", new byte[] { 1, 2, 3 });
        f.WaitListening();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/");
        // This changes the header only; the connection still goes to the fixture's server, so a
        // 403 comes from the check of the Host value.
        request.Headers.Host = string.Format(System.Globalization.CultureInfo.InvariantCulture, host, f.Port);

        using var response = await f.Client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        // A refused request must not receive a single byte of the file.
        Assert.Equal(status == 206 ? new byte[] { 1, 2, 3 } : Array.Empty<byte>(), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task TheFirstRequest_MadeTheMomentTheScreenIsCreated_IsAnswered()
    {
        // The player of the screen asks in its first frames; the listening thread may not have run yet.
        var file = LocalHostFixture.Bytes(1000);
        using var f = new LocalHostFixture("cap.mp4", file);
        // WaitListening is left out on purpose: the port has to accept connections as soon as the
        // fixture is built. This first connection sends nothing and stays open, so the request
        // after it must be answered beside a silent client.
        using var first = new TcpClient();

        first.Connect(IPAddress.Loopback, f.Port);
        using var response = await f.Client.GetAsync("/");

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(file, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ARangeRequestFromHttpClient_SeesTheRangeHeaders()
    {
        var file = LocalHostFixture.Bytes(70000);
        using var f = new LocalHostFixture("cap.mp4", file);
        f.WaitListening();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/");
        // With no end given, the header reads bytes=8065-, which leaves 70,000 - 8,065 = 61,935
        // bytes.
        request.Headers.Range = new RangeHeaderValue(8065, null);

        using var response = await f.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(8065, 69999, 70000), response.Content.Headers.ContentRange);
        Assert.Equal(file[8065..], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// mp4, mpeg and wmv get a type of their own; mkv and webm are still served, but as plain
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData("cap.MP4", "video/mp4")]
    [InlineData("temporada 1/cap.Mpeg", "video/mpeg")]
    [InlineData("cap.wmv", "video/x-ms-wmv")]
    [InlineData("cap.mkv", "application/octet-stream")]
    [InlineData("cap.WEBM", "application/octet-stream")]
    public async Task ContentType_ComesFromTheExtension_LetterCaseIgnored(string name, string type)
    {
        using var f = new LocalHostFixture(name, new byte[] { 1, 2, 3 });
        f.WaitListening();

        using var response = await f.Client.GetAsync("/");

        Assert.Equal(type, response.Content.Headers.ContentType!.ToString());
        // The server logs the full path with each slash turned into a backslash, the separators of
        // the data directory included.
        Assert.Contains((f.Host.DataDir + "/" + name).Replace("/", "\\", StringComparison.Ordinal), f.Lines);
    }

    /// <summary>
    /// The names cover settings, logs, text lists, unfinished downloads, pages and images, then
    /// near misses. ".mp4" has an extension but no name before it, and a trailing space or dot
    /// after "mp4" makes it a different extension.
    /// </summary>
    [Theory]
    [InlineData("prefs.json")]
    [InlineData("cartelera.log")]
    [InlineData("cartelera.log.1")]
    [InlineData("cartelera.lock")]
    [InlineData("listaPelis.txt")]
    [InlineData("SerieAbc.txt")]
    [InlineData("capitulo-A-1-1.mp4.part")]
    [InlineData(".listaPelis.txt.12345678.tmp")]
    [InlineData("sample.html")]
    [InlineData("Peli.jpg")]
    [InlineData("cap")]
    [InlineData("cap.")]
    [InlineData(".mp4")]
    [InlineData("cap.mp4 ")]
    [InlineData("cap.mp4.")]
    public void AFileWithoutAVideoExtension_IsRefused_AndNothingListens(string link)
    {
        using var f = new LocalHostFixture(link, new byte[] { 1, 2, 3 });

        Assert.Equal(1, f.Count("[warning] Refused file that is not a video: " + link));
        // The refusal comes before the listening thread is created, so there is nothing to stop
        // later and the port stays closed.
        Assert.Null(f.Server.listeningThread);
        Assert.Throws<SocketException>(() => new TcpClient().Connect("127.0.0.1", f.Port));
    }

    [Fact]
    public async Task CreationStep_KeepsTheAppRunningInTheBackground_AndLogsEachClient()
    {
        using var f = new LocalHostFixture("cap.mp4", new byte[10]);
        f.WaitListening();
        using var response = await f.Client.GetAsync("/");

        Assert.True(f.Host.Device.RunningInBackground);
        // The line ends with the client's own port, which the system picks, so only the text
        // before it can be compared.
        Assert.Single(f.Lines, l => l.StartsWith("[warning] New Client Connected: 127.0.0.1:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TwoRequestsAtOnce_BothGetTheWholeFile()
    {
        // 3 MiB takes 48 reads of 65,536 bytes, enough for the two copies to overlap; a file
        // position or buffer shared between workers would then spoil a body.
        var file = LocalHostFixture.Bytes(3 * 1024 * 1024);
        using var f = new LocalHostFixture("cap.mp4", file);
        f.WaitListening();

        var bodies = await Task.WhenAll(f.Client.GetByteArrayAsync("/a"), f.Client.GetByteArrayAsync("/b"));

        Assert.All(bodies, b => Assert.Equal(file, b));
        Assert.Equal(2, f.Server.httpResponses.Count);
        Assert.Equal(2, f.Lines.Count(l => l.StartsWith("[warning] New Client Connected: ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task ClientGoneMidCopy_EndsItsWorkerOnly_AndTheServerGoesOn()
    {
        // 48 MiB is meant to be far more than the socket buffers hold, so the worker is still
        // writing when the client goes.
        var file = LocalHostFixture.Bytes(48 * 1024 * 1024);
        using var f = new LocalHostFixture("cap.mp4", file);
        f.WaitListening();

        using (var tcp = new TcpClient())
        {
            tcp.Connect("127.0.0.1", f.Port);
            var stream = tcp.GetStream();
            stream.Write("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8);
            stream.ReadExactly(new byte[1024]);
            // A linger time of zero makes closing send a reset instead of an orderly end, so the
            // server's next write fails. It has to be set before the using block closes the
            // client.
            tcp.Client.LingerState = new LingerOption(true, 0);
        }

        LocalHostFixture.WaitFor(() => f.Lines.Any(l => l.StartsWith("Client write ended: ", StringComparison.Ordinal)), "the worker of the gone client ends");
        // A full-length answer to a new client shows that the failed write ended neither the
        // listening thread nor the server.
        Assert.Equal(file.Length, (await f.Client.GetByteArrayAsync("/")).Length);
    }

    [Fact]
    public async Task DisableWhileCopying_EndsEveryThread_WithoutWaitingForAClientThatReadsNothing()
    {
        var file = LocalHostFixture.Bytes(48 * 1024 * 1024);
        using var f = new LocalHostFixture("cap.mp4", file);
        f.WaitListening();
        // Without ResponseHeadersRead the client would take in the whole body before returning,
        // and no copy would be left to interrupt.
        using var response = await f.Client.GetAsync("/", HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsStreamAsync();
        await body.ReadExactlyAsync(new byte[1024]);
        // Kept from before the screen is left, so that the end of this same thread can be checked
        // afterwards.
        var thread = f.Server.listeningThread!;

        f.Leave();

        Assert.Equal(1, f.Count("[warning] Listening Thread Stopped!"));
        Assert.Equal(1, f.Count("[warning] Disconnected Client!"));

        // The copy is cut: the client sees the body fail, never a clean end of a truncated file.
        var rest = new MemoryStream();
        // If the body never failed, this would cancel the copy after 20 seconds. A cancellation is
        // not an IOException, so the test would fail instead of hanging.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(rest, bound.Token));

        // The 1,024 bytes read earlier are not in rest, so they are added back before comparing.
        Assert.True(rest.Length + 1024 < file.Length, "the copy stopped before the end of the file");
        LocalHostFixture.WaitFor(() => f.Lines.Any(l => l.StartsWith("Client write ended: ", StringComparison.Ordinal)), "the copying worker ends");
        LocalHostFixture.WaitFor(() => !thread.IsAlive, "the listening thread ends");
        Assert.Throws<SocketException>(() => new TcpClient().Connect("127.0.0.1", f.Port));
    }

    [Fact]
    public async Task AMissingFile_CutsTheConnection_AndTheDisconnectPassStillCountsIt()
    {
        // No content is given, so the file does not exist. Its name is allowed, though, so the
        // server listens and meets the gap only when a request arrives.
        using var f = new LocalHostFixture("falta.mp4");
        f.WaitListening();

        var raw = RawHttpResponse.Get(f.Port);
        await Assert.ThrowsAsync<HttpRequestException>(() => f.Client.GetAsync("/"));

        Assert.False(raw.Complete);
        Assert.Equal(string.Empty, raw.StatusLine);
        // Both cut requests are recorded, although neither got a status line.
        Assert.Equal(2, f.Server.httpResponses.Count);
        // The file appears while the server is running, and the next request gets it: the file is
        // looked up for each request, not once at the start.
        File.WriteAllBytes(Path.Combine(f.Host.DataDir, "falta.mp4"), new byte[5]);
        using (var served = await f.Client.GetAsync("/"))
        {
            Assert.Equal(HttpStatusCode.PartialContent, served.StatusCode);
        }

        f.Leave();

        // Two cut connections and one served make three.
        Assert.Equal(3, f.Count("[warning] Disconnected Client!"));
    }

    /// <summary>
    /// The rows climb out with either kind of slash, name an absolute path, pass through a symbolic
    /// link to a file or a folder, or are empty. The two symbolic-link rows look like ordinary
    /// paths inside the data directory, so a check of the text alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("../fuera.mp4")]
    [InlineData("temporada/../../fuera.mp4")]
    [InlineData("..\\fuera.mp4")]
    [InlineData("/tmp/fuera.mp4")]
    [InlineData("enlace.mp4")]
    [InlineData("carpeta-enlace/fuera.mp4")]
    [InlineData("")]
    public void ALinkThatLeavesTheDataDirectory_IsRefused_AndNothingListens(string link)
    {
        // The GUID keeps rows and parallel runs from sharing, and deleting, one another's folder.
        string outside = Path.Combine(Path.GetTempPath(), "cartelera-fuera-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "fuera.mp4"), new byte[] { 9 });
        try
        {
            // The symbolic links must be in place when the server checks its link, so they are
            // made in the callback that runs before it.
            using var f = new LocalHostFixture(link, before: h =>
            {
                File.CreateSymbolicLink(Path.Combine(h.DataDir, "enlace.mp4"), Path.Combine(outside, "fuera.mp4"));
                Directory.CreateSymbolicLink(Path.Combine(h.DataDir, "carpeta-enlace"), outside);
            });

            Assert.Equal(1, f.Lines.Count(l => l == "[warning] Refused file outside the private data directory: " + link));
            Assert.Null(f.Server.listeningThread);
            Assert.Throws<SocketException>(() => new TcpClient().Connect("127.0.0.1", f.Port));
            f.Leave();
            // No thread was started, so leaving the screen must not report one as stopped.
            Assert.Equal(0, f.Count("[warning] Listening Thread Stopped!"));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void PortTaken_EndsTheListeningThreadWithOneLine_AndTheScreenGoesOn()
    {
        // Port 0 lets the system choose a free port. The listener holds it until the finally
        // block, so the server under test cannot bind it.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            using var f = new LocalHostFixture("cap.mp4", new byte[10], port: port);
            var thread = f.Server.listeningThread;
            // The field may be null or hold a thread that has already ended; both mean that
            // nothing is listening.
            LocalHostFixture.WaitFor(() => thread is null || !thread.IsAlive, "no listening thread runs");

            Assert.Single(f.Lines, l => l.StartsWith("[warning] Could not listen on " + f.Url, StringComparison.Ordinal));
            Assert.DoesNotContain("Listening to Client", f.Lines);
            f.Host.StepFrames(3);
            f.Leave();
            // Reaching the next screen shows that the failed bind broke neither the frames nor the
            // way out.
            Assert.Equal(LocalHostFixture.OtherScreen, f.Host.Runtime.ActiveScreenName);
            Assert.Equal(0, f.Count("[warning] Listening Thread Stopped!"));
        }
        finally
        {
            taken.Stop();
        }
    }

    [Fact]
    public void DefaultPrefix_IsTheLoopbackAddressOnPort8080()
    {
        // A LocalHost that was never put on a screen already carries its prefix.
        Assert.Equal("http://127.0.0.1:8080/", new LocalHost().url);
    }
}

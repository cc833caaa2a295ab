/*
 * Runs SystemHttpTransport against a local server whose handler decides, per test, how the body or
 * the redirect is sent. The stall case goes through a TestHost, so that it also shows the queue's
 * single turn being released; the others call GetAsync directly and look at what it returns, since
 * these failures come back as a result and an error text and not as exceptions. Where time
 * matters, the limits are set far enough apart that only the one under test can end the request.
 */
using System.Text;
using Cartelera.Platform.Http;
using Cartelera.Platform.Testing;

namespace Cartelera.Platform.Tests.Http;

/// <summary>The real transport's stall and time limits on the body, and its redirect rule, against loopback peers.</summary>
public class TransportLimitsTests
{
    private static readonly Progress<float> s_progress = new();

    public static TheoryData<string, bool> TricklingBodies => new()
    {
        // A body that stops: with a length, and without one.
        { "announced", true },
        { "unannounced", false },
    };

    [Theory]
    [MemberData(nameof(TricklingBodies))]
    public void ABodyThatStopsSending_FailsAtTheStallLimit_AndFreesItsTurn(string what, bool announced)
    {
        using var peer = new StubHttpServer(async (path, s, cancel) =>
        {
            if (path == "/fair")
            {
                await StubHttpServer.Write(s, "HTTP/1.1 200 OK\nContent-Length: 2\nConnection: close\n", "ok", cancel);
                return;
            }

            await StubHttpServer.Write(s, "HTTP/1.1 200 OK\n" + (announced ? "Content-Length: 100\n" : string.Empty) + "Connection: close\n", "1", cancel);
            // Keeps the connection open without another byte until the server stops; closing it
            // would end an unannounced body normally.
            await Task.Delay(Timeout.Infinite, cancel);
        });
        // The time limit of 20 s lies beyond the 10 s the test waits, so only the 300 ms stall
        // limit can end the stalled request in time.
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", _ => { }), services: (_, s) => new RuntimeServices
        {
            Log = s.Log,
            Files = s.Files,
            ImageDecoder = s.ImageDecoder,
            Device = s.Device,
            HttpTransport = new SystemHttpTransport(timeout: TimeSpan.FromSeconds(20), stall: TimeSpan.FromMilliseconds(300)),
            RequestsPerOrigin = 1,
        });
        host.LoadScreen("S");

        // One turn for the origin: the fair request goes out only once the stalled one has let go of it.
        var stalled = host.Runtime.Http.Get(peer.Origin + "/stall", 1024);
        var next = host.Runtime.Http.Get(peer.Origin + "/fair", 1024);
        host.StepUntilReal(() => stalled.IsDone && next.IsDone, "both are done", maxSeconds: 10);

        Assert.True(HttpResult.ConnectionError == stalled.Result, what);
        Assert.Equal(SystemHttpTransport.StalledError(TimeSpan.FromMilliseconds(300)), stalled.Error);
        // The one byte that did arrive is not handed out with the failure.
        Assert.Empty(stalled.Bytes);
        Assert.Equal("ok", next.Text);
    }

    [Theory]
    [InlineData("announced", true, 1000, true)]
    [InlineData("announced, one byte over", true, 1001, false)]
    [InlineData("without a length", false, 1000, true)]
    [InlineData("without a length, one byte over", false, 1001, false)]
    public async Task ABodyOverItsBound_IsRefused_WithOrWithoutALength(string what, bool announced, int size, bool taken)
    {
        using var peer = new StubHttpServer((_, s, cancel) => announced
            ? StubHttpServer.Write(s, $"HTTP/1.1 200 OK\nContent-Length: {size}\nConnection: close\n", new string('x', size), cancel)
            : StubHttpServer.Write(s, "HTTP/1.1 200 OK\nConnection: close\n", new string('x', size), cancel));

        var r = await new SystemHttpTransport().GetAsync(peer.Origin + "/", s_progress, 1000, CancellationToken.None);

        // 1000 is the bound itself and is taken; 1001 must be refused as too large, and with no
        // announced length that can be known only from the bytes as they come.
        Assert.True(taken ? r.Result == HttpResult.Success && r.Body!.Length == size : r.IsTooLarge, $"{what}: {r.Result} {r.Error}");
    }

    [Fact]
    public async Task ABodyTrickledWithinTheStallLimit_StillEndsAtTheWholeLimit()
    {
        using var peer = new StubHttpServer(async (_, s, cancel) =>
        {
            await StubHttpServer.Write(s, "HTTP/1.1 200 OK\nContent-Length: 1000\nConnection: close\n", string.Empty, cancel);
            for (int i = 0; i < 1000; i++)
            {
                // A byte about every 50 ms stays well under the 400 ms stall limit, while all 1000
                // would take some 50 s, so the 600 ms limit on the whole request is the one that
                // ends it.
                await s.WriteAsync("x"u8.ToArray(), cancel);
                await Task.Delay(50, cancel);
            }
        });
        var transport = new SystemHttpTransport(timeout: TimeSpan.FromMilliseconds(600), stall: TimeSpan.FromMilliseconds(400));

        var r = await transport.GetAsync(peer.Origin + "/", s_progress, 4096, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal((HttpResult.ConnectionError, "Request timeout"), (r.Result, r.Error));
    }

    public static TheoryData<string, string, HttpResult, int> Redirects => new()
    {
        // (where the first hop goes, the result, how many requests the peer may see at most)
        { "a chain of five hops", "/hop/6", HttpResult.Success, 6 },
        { "a chain of six hops", "/hop/7", HttpResult.ProtocolError, 6 },
        { "a loop to itself", "/loop", HttpResult.ProtocolError, 6 },
        { "to a local file", "file:///etc/passwd", HttpResult.ProtocolError, 1 },
        { "to another scheme", "ftp://127.0.0.1/x", HttpResult.ProtocolError, 1 },
        { "to a local file, scheme in capitals", "FILE:///etc/passwd", HttpResult.ProtocolError, 1 },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task RedirectsAreFollowedToWebLinksOnly_AtMostFiveHops(string what, string first, HttpResult result, int most)
    {
        using var peer = new StubHttpServer((path, s, cancel) =>
        {
            if (path == "/start")
            {
                return StubHttpServer.Redirect(s, first, cancel);
            }

            if (path.StartsWith("/hop/", StringComparison.Ordinal))
            {
                // /hop/6 redirects to /hop/5 and so on down to /hop/1, which answers: five
                // redirects, six requests. /hop/7 would need a sixth redirect and is given up at
                // /hop/2, also after six requests.
                int left = int.Parse(path[5..], System.Globalization.CultureInfo.InvariantCulture) - 1;
                return left == 0
                    ? StubHttpServer.Write(s, "HTTP/1.1 200 OK\nContent-Length: 4\nConnection: close\n", "done", cancel)
                    : StubHttpServer.Redirect(s, "/hop/" + left, cancel);
            }

            // Reached by /loop, which is sent back to itself.
            return StubHttpServer.Redirect(s, path, cancel);
        });
        var transport = new SystemHttpTransport();

        // A first hop that is a path is requested directly; a full link goes through /start, which
        // redirects to it, so one request is the most the peer may see when the link is refused.
        var r = await transport.GetAsync(peer.Origin + (first.StartsWith('/') ? first : "/start"), s_progress, 1024, CancellationToken.None);

        Assert.True(result == r.Result, $"{what}: {r.Result} {r.Error}");
        Assert.InRange(peer.Requests, 1, most);
        if (result == HttpResult.Success)
        {
            Assert.Equal("done", Encoding.ASCII.GetString(r.Body!));
        }
    }
}

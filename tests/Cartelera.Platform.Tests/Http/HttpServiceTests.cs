/*
 * Covers HTTP requests at two levels. Through TestHost, scripted answers arrive on chosen frames,
 * which shows when a request becomes done and with which outcome. SystemHttpTransport is then
 * called directly against a loopback server to check how status codes, an oversized body and a
 * refused connection map to results. The last test joins the two: a component's routine waits on a
 * request that travels over a real socket and is resumed by the host's frames.
 */
using System.Net;
using System.Net.Sockets;
using Cartelera.Platform.Http;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Timing;

namespace Cartelera.Platform.Tests.Http;

public class HttpServiceTests
{
    [Fact]
    public void ScriptedAnswers_ArriveOnTheirFrame_WithTheThreeOutcomes()
    {
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s => { }));
        host.LoadScreen("S");
        // Only the first answer is tied to a frame, the third; the other two must already be done
        // after two frames, so a slow request does not hold back later ones.
        host.Transport.AnswerOnFrame("http://h/ok", "3|a|A", frame: 3).Status("http://h/missing", 404).Fail("http://h/down");
        var ok = host.Runtime.Http.Get("http://h/ok");
        var missing = host.Runtime.Http.Get("http://h/missing");
        var down = host.Runtime.Http.Get("http://h/down");

        host.StepFrames(2);
        Assert.False(ok.IsDone);
        Assert.Equal(HttpResult.ProtocolError, missing.Result);
        Assert.Equal(HttpResult.ConnectionError, down.Result);
        // A failed request gives an empty text rather than null.
        Assert.Equal(string.Empty, missing.Text);
        host.StepFrame();
        Assert.Equal((HttpResult.Success, "3|a|A"), (ok.Result, ok.Text));
        // Requests reach the transport in the order they were made, though they finish in another.
        Assert.Equal(new[] { "http://h/ok", "http://h/missing", "http://h/down" }, host.Transport.Requests);
    }

    [Fact]
    public void AbortedRequest_IsNeverSeenDone()
    {
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s => { }));
        host.LoadScreen("S");
        host.Transport.Answer("http://h/a", "x", afterFrames: 2);
        var r = host.Runtime.Http.Get("http://h/a");
        r.Abort();
        // Five frames go well past the second, on which the answer would have arrived.
        host.StepFrames(5);
        Assert.False(r.IsDone);
    }

    [Theory]
    [InlineData(200, "hola ñandú", HttpResult.Success)]
    [InlineData(404, "", HttpResult.ProtocolError)]
    [InlineData(500, "", HttpResult.ProtocolError)]
    public async Task RealTransport_ReadsStatusAndBody_FromALoopbackServer(int status, string body, HttpResult expected)
    {
        // The accented text checks that the length counts bytes and not characters: "hola ñandú"
        // has 10 characters but 12 bytes in UTF-8.
        using var server = new TinyServer(status, System.Text.Encoding.UTF8.GetBytes(body));
        var result = await new SystemHttpTransport().GetAsync(server.Url, new Progress<float>(), 1024, CancellationToken.None);
        Assert.Equal(expected, result.Result);
        if (expected == HttpResult.Success)
        {
            Assert.Equal(body, System.Text.Encoding.UTF8.GetString(result.Body!));
        }
    }

    [Fact]
    public async Task RealTransport_ABodyOverTheLimit_IsAConnectionError_AndNothingIsHandedOver()
    {
        // The 5000 bytes exceed the 4096 allowed below. The status is 200, yet the result must be
        // a failure with no partial body.
        using var server = new TinyServer(200, new byte[5000]);
        var result = await new SystemHttpTransport().GetAsync(server.Url, new Progress<float>(), 4096, CancellationToken.None);
        Assert.Equal(HttpResult.ConnectionError, result.Result);
        Assert.Null(result.Body);
    }

    [Fact]
    public async Task RealTransport_NoServer_IsAConnectionError()
    {
        int port;
        // Opening and closing a listener yields a port that was free a moment ago, so the
        // connection is refused and no time limit has to run out.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }

        var result = await new SystemHttpTransport().GetAsync($"http://127.0.0.1:{port}/x", new Progress<float>(), 1024, CancellationToken.None);
        Assert.Equal(HttpResult.ConnectionError, result.Result);
    }

    [Fact]
    public void RealRequestWaitedOnByARoutine_CompletesOnTheMainThreadsFrame()
    {
        using var server = new TinyServer(200, "2|a|A|b|B"u8.ToArray());
        // Takes over the test host's own services except for the transport, which is the real one.
        // The Probe is there only as a component on which the routine can be started.
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s => s.Add(new ScreenObject("o")).AddComponent(new Probe(new List<string>(), "p"))), services: (_, s) => new RuntimeServices
        {
            Log = s.Log, Files = s.Files, HttpTransport = new SystemHttpTransport(), ImageDecoder = s.ImageDecoder, Device = s.Device,
        });
        host.LoadScreen("S");
        string? text = null;

        IEnumerator<IWait?> Body()
        {
            var r = host.Runtime.Http.Get(server.Url);
            // The routine stops here until the request is done, so text stays null until a frame
            // resumes it with the body.
            yield return r;
            text = r.Text;
        }

        host.Screen.FindComponent<Probe>()!.StartRoutine(Body());
        // The answer comes from a real socket, so the number of frames is not known and the host
        // steps until the text is set.
        host.StepUntilReal(() => text is not null, "the body arrives");
        Assert.Equal("2|a|A|b|B", text);
    }

    /// <summary>A one-response-at-a-time HTTP server on a loopback port.</summary>
    private sealed class TinyServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public TinyServer(int status, byte[] body)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/x";
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    // What the request says does not matter, since each connection gets the same
                    // answer; one read takes it in before the reply.
                    _ = await stream.ReadAsync(buffer, _stop.Token);
                    // The length is that of the encoded bytes, and the connection closes after
                    // each answer, so the next request has to open its own.
                    var head = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head, _stop.Token);
                    await stream.WriteAsync(body, _stop.Token);
                }
            });
        }

        public string Url { get; }

        public void Dispose()
        {
            // Cancelling ends a pending accept or read before the listener is stopped.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}

/*
 * Tests the limit on simultaneous requests per origin, and the request time limit, with the real
 * transport over real sockets. Host builds a TestHost with a chosen limit and timeout, and
 * SlowServer answers each request with its own path after a delay while recording arrivals and how
 * many were open at once. The tests step frames until their requests are done and then compare the
 * outcomes with what the server saw. The delays run in real time, so they and the timeouts must be
 * changed together.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cartelera.Platform.Http;
using Cartelera.Platform.Testing;

namespace Cartelera.Platform.Tests.Http;

/// <summary>The request queue and the real transport against a loopback server that keeps connections open and answers slowly.</summary>
public class RequestPacingTests
{
    [Fact]
    public void RequestsToOneOrigin_AreSentAFewAtATime_InTheOrderTheyCame_AndWaitingNeverMakesOneTimeOut()
    {
        // Each answer takes 0.6 s and the time limit is 1 s: the sixth request waits 1.2 s for its turn, so a
        // limit counted from when it was made would fail it; counted from when it is sent, every request succeeds.
        using var server = new SlowServer(TimeSpan.FromMilliseconds(600));
        using var host = Host(perOrigin: 2, TimeSpan.FromSeconds(1));
        var requests = Enumerable.Range(0, 6).Select(i => host.Runtime.Http.Get($"{server.Origin}/{i}")).ToList();

        host.StepUntilReal(() => requests.All(r => r.IsDone), "every request is done");

        Assert.All(requests, r => Assert.Equal(HttpResult.Success, r.Result));
        // The server echoes the path, so this shows that each request got its own answer and not
        // that of a neighbour.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"/{i}"), requests.Select(r => r.Text));
        // Exactly two: more would break the limit, and fewer would mean that the second place went
        // unused.
        Assert.Equal(2, server.MostAtOnce);

        // First come, first served among equal ranks: by the time a request reaches the server, every request
        // two places before it already has.
        var order = server.Arrivals.Select(p => int.Parse(p.TrimStart('/'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        for (int i = 0; i < order.Count; i++)
        {
            // Two requests on the wire together may arrive swapped, so 1,0,2 passes, while 2,0,1
            // fails at once: the first arrival may be at most 1.
            Assert.True(order.Take(i + 1).Max() <= i + 1, $"arrival order {string.Join(",", order)}");
        }
    }

    [Fact]
    public void ARequestAbortedWhileItWaitsItsTurn_IsNeverSent()
    {
        using var server = new SlowServer(TimeSpan.FromMilliseconds(800));
        using var host = Host(perOrigin: 1, TimeSpan.FromSeconds(10));
        var first = host.Runtime.Http.Get($"{server.Origin}/0");
        var waiting = host.Runtime.Http.Get($"{server.Origin}/1");
        var after = host.Runtime.Http.Get($"{server.Origin}/2");
        // Once the first has arrived it holds the only place for 800 ms, so the second is still
        // waiting when it is aborted.
        host.StepUntilReal(() => server.Arrivals.Count == 1, "the first is on the wire");
        waiting.Abort();

        host.StepUntilReal(() => first.IsDone && after.IsDone, "the others are done");

        // The third takes the place next, which shows that the aborted request neither reached the
        // server nor blocked the queue.
        Assert.Equal(new[] { "/0", "/2" }, server.Arrivals);
        Assert.False(waiting.IsDone);
        Assert.Equal(0, host.Runtime.Http.InFlight);
    }

    [Fact]
    public void AServerThatNeverAnswers_StillTimesOut_FromWhenTheRequestWasSent()
    {
        // With an infinite delay only the transport's 300 ms limit can end the request; it counts
        // as a connection error with a fixed message.
        using var server = new SlowServer(Timeout.InfiniteTimeSpan);
        using var host = Host(perOrigin: 1, TimeSpan.FromMilliseconds(300));
        var request = host.Runtime.Http.Get($"{server.Origin}/0");
        host.StepUntilReal(() => request.IsDone, "the limit ends it");
        Assert.Equal((HttpResult.ConnectionError, "Request timeout"), (request.Result, request.Error));
    }

    private static TestHost Host(int perOrigin, TimeSpan timeout)
    {
        // Keeps the test host's other services and replaces only the transport and the limit per
        // origin. The caller owns the returned host and disposes it.
        var host = new TestHost(h => h.Runtime.Layouts.Register("S", _ => { }), services: (_, s) => new RuntimeServices
        {
            Log = s.Log, Files = s.Files, HttpTransport = new SystemHttpTransport(timeout), ImageDecoder = s.ImageDecoder, Device = s.Device,
            RequestsPerOrigin = perOrigin,
        });
        host.LoadScreen("S");
        return host;
    }

    /// <summary>Keeps connections alive; answers each request with its own path after a delay.</summary>
    private sealed class SlowServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Guards the arrivals and both counters, since connections are served on separate tasks.
        /// </summary>
        private readonly object _gate = new();
        private readonly List<string> _arrivals = new();
        private int _now;
        private int _most;

        public SlowServer(TimeSpan delay)
        {
            _listener.Start();
            Origin = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    // Not awaited, so the next connection is accepted while this one is still
                    // waiting out its delay; otherwise requests could never overlap.
                    _ = Task.Run(() => Serve(client, delay));
                }
            });
        }

        public string Origin { get; }

        public int MostAtOnce => Volatile.Read(ref _most);

        public List<string> Arrivals
        {
            get
            {
                lock (_gate)
                {
                    // A copy, so the caller can go through it while further requests arrive.
                    return _arrivals.ToList();
                }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }

        private async Task Serve(TcpClient client, TimeSpan delay)
        {
            using var _ = client;
            using var reader = new StreamReader(client.GetStream(), Encoding.ASCII);
            var stream = client.GetStream();
            try
            {
                // One turn per request on the same connection, until the client closes it and the
                // read gives null.
                while (await reader.ReadLineAsync(_stop.Token) is { } line)
                {
                    // The second word of the request line is the path: "GET /0 HTTP/1.1" gives
                    // "/0".
                    var path = line.Split(' ')[1];
                    // Skips the headers up to the blank line, so that the next read starts at the
                    // following request.
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
                    {
                    }

                    lock (_gate)
                    {
                        _arrivals.Add(path);
                        // Counts this request in before comparing, so the highest count includes
                        // it.
                        _most = Math.Max(_most, ++_now);
                    }

                    await Task.Delay(delay, _stop.Token);
                    lock (_gate)
                    {
                        // Counted out before the answer is written. The client may send its next
                        // request as soon as it has the answer, and the two would otherwise be
                        // counted together.
                        _now--;
                    }

                    var body = Encoding.ASCII.GetBytes(path);
                    // The connection stays open, so the length is what tells the client where the
                    // answer ends.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n"), _stop.Token);
                    await stream.WriteAsync(body, _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }
}

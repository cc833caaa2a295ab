/*
 * Checks how SystemHttpTransport shares out its connections to one origin: how many requests are
 * on the wire together, in what order waiting ones go, and when the time limit starts. SlowServer
 * is the witness: it notes each path as the request arrives, tracks how many it holds at once,
 * waits the given delay and answers with the path as the body. The tests start calls without
 * awaiting them where they need to overlap, then compare the results with what the server
 * recorded.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cartelera.Platform.Http;

namespace Cartelera.Platform.Tests.Http;

/// <summary>The real transport against a loopback server that keeps connections open and answers slowly.</summary>
public class TransportPacingTests
{
    [Fact]
    public async Task RequestsToOneOrigin_AreSentAFewAtATime_InTheOrderTheyCame_AndWaitingNeverMakesOneTimeOut()
    {
        // Each answer takes 0.6 s and the time limit is 1 s: the sixth request waits 1.2 s for its turn, so a
        // limit counted from the call would fail it; counted from when it is sent, every request succeeds.
        using var server = new SlowServer(TimeSpan.FromMilliseconds(600));
        var transport = new SystemHttpTransport(connectionsPerOrigin: 2, timeout: TimeSpan.FromSeconds(1));
        var calls = Enumerable.Range(0, 6)
            .Select(i => transport.GetAsync($"{server.Origin}/{i}", new Progress<float>(), 1024, CancellationToken.None))
            .ToList();

        var results = await Task.WhenAll(calls);

        Assert.All(results, r => Assert.Equal(HttpResult.Success, r.Result));
        // WhenAll keeps the order of the calls, and each body is the path that was asked for, so a
        // mixed-up answer would show here.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"/{i}"), results.Select(r => Encoding.ASCII.GetString(r.Body!)));
        // Equal and not at most: both connections have to be used, and no third request may
        // overlap them.
        Assert.Equal(2, server.MostAtOnce);

        // First come, first served: by the time a request reaches the server, every request two places
        // before it already has.
        var order = server.Arrivals.Select(p => int.Parse(p.TrimStart('/'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        for (int i = 0; i < order.Count; i++)
        {
            // Two connections may swap neighbours: 1,0,3,2 passes, as its running maxima 1,1,3,3
            // stay within 1,2,3,4. A 2 arriving first fails, since 2 is more than 1.
            Assert.True(order.Take(i + 1).Max() <= i + 1, $"arrival order {string.Join(",", order)}");
        }
    }

    [Fact]
    public async Task ARequestAbortedWhileItWaitsItsTurn_IsNeverSent()
    {
        using var server = new SlowServer(TimeSpan.FromMilliseconds(800));
        var transport = new SystemHttpTransport(connectionsPerOrigin: 1, timeout: TimeSpan.FromSeconds(10));
        var first = transport.GetAsync($"{server.Origin}/0", new Progress<float>(), 1024, CancellationToken.None);
        // The abort at 100 ms falls well inside the 800 ms for which the first request holds the
        // only connection, so the second is still waiting.
        using var abort = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));
        var waiting = await transport.GetAsync($"{server.Origin}/1", new Progress<float>(), 1024, abort.Token);

        Assert.Equal((HttpResult.ConnectionError, "Request aborted"), (waiting.Result, waiting.Error));
        Assert.False(first.IsCompleted, "the abort came while the first was still on the wire");
        Assert.Equal(HttpResult.Success, (await first).Result);
        Assert.Equal(["/0"], server.Arrivals);
    }

    [Fact]
    public async Task AServerThatNeverAnswers_StillTimesOut_FromWhenTheRequestWasSent()
    {
        using var server = new SlowServer(Timeout.InfiniteTimeSpan);
        var transport = new SystemHttpTransport(connectionsPerOrigin: 1, timeout: TimeSpan.FromMilliseconds(300));
        var result = await transport.GetAsync($"{server.Origin}/0", new Progress<float>(), 1024, CancellationToken.None);
        Assert.Equal((HttpResult.ConnectionError, "Request timeout"), (result.Result, result.Error));
    }

    /// <summary>Keeps connections alive; answers each request with its own path after a delay.</summary>
    private sealed class SlowServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Guards the arrivals and both counters, which the connections' tasks change at the same
        /// time.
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
                // One pass per request on a connection that stays open; a null line means the
                // client has closed it.
                while (await reader.ReadLineAsync(_stop.Token) is { } line)
                {
                    var path = line.Split(' ')[1];
                    // Skips the headers up to the blank line, so the next pass starts at a new
                    // request line; a request body is not expected.
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
                    {
                    }

                    lock (_gate)
                    {
                        _arrivals.Add(path);
                        _most = Math.Max(_most, ++_now);
                    }

                    await Task.Delay(delay, _stop.Token);
                    lock (_gate)
                    {
                        // Lowered before the answer is written: a client may send its next request
                        // as soon as it has the answer, and that one would otherwise be counted
                        // together with this one.
                        _now--;
                    }

                    var body = Encoding.ASCII.GetBytes(path);
                    // The length tells the client where the body ends, as the connection is not
                    // closed after it.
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

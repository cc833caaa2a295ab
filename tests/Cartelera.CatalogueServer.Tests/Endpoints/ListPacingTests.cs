using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Cartelera.CatalogueServer.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>
/// nginx paces the two list URLs per client address and URL, delaying rather than refusing: a fleet that retries
/// at once during an outage slows down by itself, a client from another address is answered at once, and every
/// other URL goes through unpaced.
/// </summary>
[Collection(LoadCollection.Name)]
public sealed class ListPacingTests
{
    private const string FilmList = "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php";
    private const string SeriesList = "/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php";

    private readonly ITestOutputHelper _output;

    public ListPacingTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public async Task RetryStorm_WhileEveryInstanceIsDown_IsPaced_AndAFairClientIsAnsweredOnceTheyReturn()
    {
        var outage = TimeSpan.FromSeconds(30);
        await using var deployment = await Deployment.StartAsync();
        var instances = await deployment.StartInstancesAsync();
        await using var nginx = await NginxServer.StartAsync(deployment.Ports, deployment.NginxPort);

        // Nothing cached yet: every instance stops, and a fleet of 1,000 apps (sharing 127.0.0.1) asks again the
        // moment an answer fails, as the app's start screen does.
        foreach (var instance in instances)
        {
            await instance.DisposeAsync();
        }

        using var storm = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 2000 }) { BaseAddress = nginx.Url, Timeout = Timeout.InfiniteTimeSpan };
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var clock = Stopwatch.StartNew();
        long sent = 0, failed = 0, answered = 0;
        var fleet = Enumerable.Range(0, 1000).Select(app => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    Interlocked.Increment(ref sent);
                    using var response = await storm.GetAsync(app % 2 == 0 ? FilmList : SeriesList, stop.Token);
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        Interlocked.Increment(ref answered);
                        return;
                    }

                    Interlocked.Increment(ref failed);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failed);
                }
            }
        })).ToList();

        await Task.Delay(outage);
        var sentInOutage = Interlocked.Read(ref sent);
        instances = await deployment.StartInstancesAsync();
        var back = clock.Elapsed;

        // The fair client, from 127.0.0.2, asks twice a second as a well-behaved app would.
        using var fair = new HttpClient(new SocketsHttpHandler { ConnectCallback = FromAddress(IPAddress.Parse("127.0.0.2")) })
        {
            BaseAddress = nginx.Url,
            Timeout = TimeSpan.FromSeconds(10),
        };
        TimeSpan? firstAnswer = null;
        var slowest = TimeSpan.Zero;
        var fairFailures = 0;
        var fairRequests = 0;
        while (clock.Elapsed - back < TimeSpan.FromSeconds(12))
        {
            var asked = Stopwatch.StartNew();
            using var response = await fair.GetAsync(fairRequests % 2 == 0 ? FilmList : SeriesList);
            fairRequests++;
            if (response.StatusCode == HttpStatusCode.OK)
            {
                firstAnswer ??= clock.Elapsed - back;
                slowest = asked.Elapsed > slowest ? asked.Elapsed : slowest;
            }
            else if (firstAnswer is not null)
            {
                fairFailures++;
            }

            await Task.Delay(500);
        }

        await stop.CancelAsync();
        await Task.WhenAll(fleet);
        foreach (var instance in instances)
        {
            await instance.DisposeAsync();
        }

        _output.WriteLine(
            $"storm: {sentInOutage} requests sent in the {outage.TotalSeconds:0} s outage ({sentInOutage / outage.TotalSeconds:0} a second), " +
            $"{Interlocked.Read(ref sent)} in all, {Interlocked.Read(ref failed)} failed, {Interlocked.Read(ref answered)} answered; " +
            $"fair client: first answer {firstAnswer?.TotalMilliseconds:0} ms after the instances came back, {fairRequests} requests, " +
            $"{fairFailures} failed after that, slowest {slowest.TotalMilliseconds:0} ms; test process peak {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576} MB");

        // Paced at four a second per list plus a few at once: without pacing the fleet sends tens of thousands.
        Assert.True(sentInOutage < 1000 + 2 * (4 * outage.TotalSeconds + 20), $"the fleet sent {sentInOutage} requests in the outage");
        Assert.NotNull(firstAnswer);
        Assert.True(firstAnswer < TimeSpan.FromSeconds(5), $"the service answered again {firstAnswer?.TotalSeconds:0.0} s after the instances came back");
        Assert.Equal(0, fairFailures);
        Assert.True(slowest < TimeSpan.FromMilliseconds(100), $"the fair client waited {slowest.TotalMilliseconds:0} ms");
    }

    [Fact]
    public async Task OnlyTheLists_ArePaced_PerClientAddress()
    {
        await using var deployment = await Deployment.StartAsync();
        var instances = await deployment.StartInstancesAsync();
        try
        {
            await using var nginx = await NginxServer.StartAsync(deployment.Ports, deployment.NginxPort);
            using var client = new HttpClient { BaseAddress = nginx.Url, Timeout = TimeSpan.FromSeconds(30) };

            // A fresh install's 2,000 requests, 64 on the wire as the app sends them: none waits for a pace.
            using var wire = new SemaphoreSlim(64);
            var clock = Stopwatch.StartNew();
            var slowest = await Task.WhenAll(Enumerable.Range(0, 2000).Select(async n =>
            {
                await wire.WaitAsync();
                try
                {
                    var asked = Stopwatch.StartNew();
                    using var response = await client.GetAsync(n % 2 == 0
                        ? $"/BaseDatos/PeliculasGenerosEnlaces.php?peli=LaCasaDelLago&n={n}"
                        : $"/wp-content/M5HC1PW7/Sol.jpg?n={n % 10}");
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    return asked.Elapsed;
                }
                finally
                {
                    wire.Release();
                }
            }));
            _output.WriteLine($"2,000 unpaced requests in {clock.ElapsedMilliseconds} ms, slowest {slowest.Max().TotalMilliseconds:0} ms");
            Assert.True(slowest.Max() < TimeSpan.FromSeconds(1), $"an unpaced request waited {slowest.Max().TotalMilliseconds:0} ms");

            // One client asking for a list again and again is slowed to four a second after the first few…
            clock.Restart();
            var lists = Enumerable.Range(0, 24).Select(async _ =>
            {
                using var response = await client.GetAsync(FilmList);
                return response.StatusCode;
            }).ToList();

            // …while another address is answered at once, and the other list is a pace of its own.
            using var other = new HttpClient(new SocketsHttpHandler { ConnectCallback = FromAddress(IPAddress.Parse("127.0.0.2")) }) { BaseAddress = nginx.Url };
            await Task.Delay(200);
            var asked = Stopwatch.StartNew();
            using (var response = await other.GetAsync(FilmList))
            {
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }

            // Sharing 127.0.0.1's pace it would wait behind 16 delayed requests, four seconds.
            Assert.True(asked.Elapsed < TimeSpan.FromSeconds(1), $"127.0.0.2 waited {asked.ElapsedMilliseconds} ms for 127.0.0.1's pace");
            asked.Restart();
            using (var response = await client.GetAsync(SeriesList))
            {
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }

            Assert.True(asked.Elapsed < TimeSpan.FromSeconds(1), $"the series list waited {asked.ElapsedMilliseconds} ms for the film list's pace");
            Assert.All(await Task.WhenAll(lists), status => Assert.Equal(HttpStatusCode.OK, status));

            // Eight at once, then four a second: the last of 24 about four seconds later, none refused.
            Assert.True(clock.Elapsed > TimeSpan.FromSeconds(3), $"24 list requests took only {clock.ElapsedMilliseconds} ms");
        }
        finally
        {
            foreach (var instance in instances)
            {
                await instance.DisposeAsync();
            }
        }
    }

    private static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> FromAddress(IPAddress local) =>
        async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        };

    /// <summary>Two instances on fixed loopback ports and one PostgreSQL database, which can be stopped and started again.</summary>
    private sealed class Deployment : IAsyncDisposable
    {
        private readonly string _shared;
        private readonly string _connection;

        private Deployment(string shared, string connection)
        {
            _shared = shared;
            _connection = connection;
        }

        public int NginxPort { get; } = NginxServer.FreePort();

        public int[] Ports { get; } = [NginxServer.FreePort(), NginxServer.FreePort()];

        public static async Task<Deployment> StartAsync()
        {
            var shared = Directory.CreateTempSubdirectory("cartelera-pacing-").FullName;
            await using var first = await RunningServer.StartAsync("catalogue.json", o => o.DataDirectory = shared, Store.Postgres);
            return new Deployment(shared, first.Options.PostgresConnectionString!);
        }

        public async Task<List<RunningServer>> StartInstancesAsync()
        {
            var instances = new List<RunningServer>();
            foreach (var port in Ports)
            {
                instances.Add(await RunningServer.StartAsync(configure: o =>
                {
                    o.ListenUrl = $"http://127.0.0.1:{port}";
                    o.PublicBaseUrl = $"http://127.0.0.1:{NginxPort}";
                    o.DataDirectory = _shared;
                    o.PostgresConnectionString = _connection;
                }));
            }

            return instances;
        }

        public ValueTask DisposeAsync()
        {
            try
            {
                Directory.Delete(_shared, recursive: true);
            }
            catch (IOException)
            {
            }

            return ValueTask.CompletedTask;
        }
    }
}

using System.Diagnostics;
using System.Net;
using Cartelera.CatalogueServer.Cli;
using Cartelera.CatalogueServer.Tests.TestSupport;
using Npgsql;
using Xunit.Abstractions;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>
/// A PostgreSQL primary with a streaming standby, two instances that name both hosts (primary as target) and nginx
/// in front: the primary stops and the standby is promoted under load, no catalogue request fails, and the
/// instances find the new primary by themselves.
/// </summary>
[Collection(LoadCollection.Name)]
public sealed class FailoverTests
{
    private const string FilmList = "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php";

    private readonly ITestOutputHelper _output;

    public FailoverTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public async Task PrimaryStops_StandbyIsPromoted_UnderLoad_NoRequestFails_AndAnImportAfterwardsIsServed()
    {
        await using var primary = await PostgresServer.StartNewAsync();
        var single = new NpgsqlConnectionStringBuilder(await primary.CreateDatabaseAsync());
        await using var standby = await primary.StartStandbyAsync();

        // Both hosts, the writable one as target, its state looked at again every second.
        var both = new NpgsqlConnectionStringBuilder(single.ConnectionString)
        {
            Host = $"127.0.0.1:{primary.Port},127.0.0.1:{standby.Port}",
            TargetSessionAttributes = "primary",
            HostRecheckSeconds = 1,
        }.ConnectionString;

        var shared = Directory.CreateTempSubdirectory("cartelera-failover-").FullName;
        var nginxPort = NginxServer.FreePort();
        void Same(CatalogueServerOptions o)
        {
            o.PostgresConnectionString = both;
            o.PublicBaseUrl = $"http://127.0.0.1:{nginxPort}";
            o.DataDirectory = shared;
        }

        await using var one = await RunningServer.StartAsync("catalogue.json", Same);
        await using var two = await RunningServer.StartAsync(configure: Same);
        await using var nginx = await NginxServer.StartAsync([one.Host.ListeningUrl.Port, two.Host.ListeningUrl.Port], nginxPort);
        using var client = new HttpClient { BaseAddress = nginx.Url, Timeout = TimeSpan.FromSeconds(20) };
        try
        {
            var version = long.Parse((await HealthAsync(one.Client)).Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            await WaitStandbyHasAsync(standby, single.Database!, version);

            // Catalogue requests that reach the instances (each URL new to nginx's cache).
            string[] forms =
            [
                "/BaseDatos/PeliculasGenerosEnlaces.php?peli=LaCasaDelLago",
                "/BaseDatos/LlenarCapis.php?serie=Abc&temp=1",
                "/BaseDatos/ListaPelisSaga.php?saga=SagaMar",
                "/BaseDatos/NumeroTemp.php?serie=Abc",
            ];
            await using var load = new LoadRun(client, 16, (worker, n) => $"{forms[n % forms.Length]}&w={worker}&n={n}", TimeSpan.FromSeconds(60));
            await Task.Delay(1000);

            var clock = Stopwatch.StartNew();
            await primary.StopAsync();
            await Task.Delay(1000);
            await standby.PromoteAsync();
            var promoted = clock.Elapsed;

            // The instances reach the new primary by themselves, and an import through it is served.
            await EventuallyAsync(one.Client, CatalogueServerHost.HealthPath, $"ok {version} store {version}", TimeSpan.FromSeconds(15));
            await EventuallyAsync(two.Client, CatalogueServerHost.HealthPath, $"ok {version} store {version}", TimeSpan.FromSeconds(15));
            var reached = clock.Elapsed;
            var file = Path.Combine(shared, "next.json");
            await File.WriteAllTextAsync(file, (await File.ReadAllTextAsync(RunningServer.TestData("catalogue.json"))).Replace("\"Ñandú\"", "\"Ñandú 2\"", StringComparison.Ordinal));
            using var errors = new StringWriter();
            Assert.True(
                await CommandLine.RunAsync(["import", "--postgres", both, "--file", file], TextWriter.Null, errors, CancellationToken.None) == CommandLine.Ok,
                errors.ToString());
            await EventuallyAsync(one.Client, FilmList, "Ñandú 2", TimeSpan.FromSeconds(5));
            await EventuallyAsync(two.Client, FilmList, "Ñandú 2", TimeSpan.FromSeconds(5));
            await EventuallyAsync(client, FilmList, "Ñandú 2", TimeSpan.FromSeconds(5));

            await Task.Delay(500);
            await load.StopAsync();
            _output.WriteLine(
                $"failover: {load}; promoted {promoted.TotalMilliseconds:0} ms after the primary stopped, instances on the new primary " +
                $"{reached.TotalMilliseconds:0} ms after; test process peak {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576} MB");
            Assert.Empty(load.Failures);
            Assert.True(load.Requests > 1000, $"only {load.Requests} requests went through");
        }
        finally
        {
            try
            {
                Directory.Delete(shared, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<string> HealthAsync(HttpClient client) => await client.GetStringAsync(CatalogueServerHost.HealthPath);

    /// <summary>Waits until the standby has replayed the catalogue the primary holds.</summary>
    private static async Task WaitStandbyHasAsync(PostgresServer standby, string database, long version)
    {
        var connection = new NpgsqlConnectionStringBuilder(standby.ConnectionString(database)).ConnectionString;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            await using var dataSource = NpgsqlDataSource.Create(connection);
            await using var command = dataSource.CreateCommand("SELECT value FROM meta WHERE name = 'version';");
            try
            {
                if (await command.ExecuteScalarAsync() is string stored && stored == version.ToString(System.Globalization.CultureInfo.InvariantCulture))
                {
                    return;
                }
            }
            catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UndefinedTable)
            {
                // The schema itself has not been replayed yet.
            }

            await Task.Delay(50);
        }

        Assert.Fail($"the standby did not reach version {version}");
    }

    private static async Task EventuallyAsync(HttpClient client, string path, string expectedEnd, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var text = "";
        while (clock.Elapsed < limit)
        {
            using var response = await client.GetAsync(path);
            text = await response.Content.ReadAsStringAsync();
            if (response.StatusCode == HttpStatusCode.OK && text.EndsWith(expectedEnd, StringComparison.Ordinal))
            {
                return;
            }

            await Task.Delay(50);
        }

        Assert.Fail($"{client.BaseAddress}{path} still answers {text}");
    }
}

using System.Net;
using Cartelera.CatalogueServer.Cli;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>"/health" as readiness: what the instance serves, what the store holds, and whether the store answers.</summary>
public sealed class HealthTests
{
    private const string FilmList = "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php";

    public static TheoryData<Store> Stores => new() { Store.Sqlite, Store.Postgres };

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Health_AfterAnImport_NamesTheNewVersion_BeforeAnyCatalogueRequest(Store store)
    {
        await using var server = await RunningServer.StartAsync("catalogue.json", store: store);
        var before = await HealthAsync(server.Client);
        Assert.Equal(HttpStatusCode.OK, before.Status);
        var version = long.Parse(before.Text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"ok {version} store {version}", before.Text);

        string[] target = server.Options.PostgresConnectionString is { } pg ? ["--postgres", pg] : ["--db", server.DatabasePath];
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(CommandLine.Ok, await CommandLine.RunAsync(
                ["import", .. target, "--file", RunningServer.TestData("catalogue.json")], TextWriter.Null, TextWriter.Null, CancellationToken.None));
        }

        // No catalogue request in between: /health itself loads what the store holds.
        var after = await EventuallyAsync(server.Client, $"ok {version + 3} store {version + 3}");
        Assert.Equal(HttpStatusCode.OK, after.Status);
    }

    [Fact]
    public async Task Health_WhileTheStoreIsDown_StaysReady_AndServesFromMemory_UntilDraining()
    {
        await using var cluster = await PostgresServer.StartNewAsync();
        var connection = await cluster.CreateDatabaseAsync();
        await using var server = await RunningServer.StartAsync("catalogue.json", o => o.PostgresConnectionString = connection);
        var list = await server.GetTextAsync(FilmList);
        var ready = await HealthAsync(server.Client);
        var version = ready.Text.Split(' ')[1];
        Assert.Equal($"ok {version} store {version}", ready.Text);

        await cluster.StopAsync();
        var down = await HealthAsync(server.Client);
        Assert.Equal((HttpStatusCode.OK, $"ok {version} store unreachable"), down);
        Assert.Equal(list, await server.GetTextAsync(FilmList));

        server.Host.BeginDrain();
        Assert.Equal((HttpStatusCode.ServiceUnavailable, $"stopping {version} store unreachable"), await HealthAsync(server.Client));
        Assert.Equal(list, await server.GetTextAsync(FilmList));
    }

    private static async Task<(HttpStatusCode Status, string Text)> HealthAsync(HttpClient client)
    {
        using var response = await client.GetAsync(CatalogueServerHost.HealthPath);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static async Task<(HttpStatusCode Status, string Text)> EventuallyAsync(HttpClient client, string expected)
    {
        // SQLite's stamp settles within a second of a write; PostgreSQL's notification within milliseconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var health = await HealthAsync(client);
        while (health.Text != expected && clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            await Task.Delay(20);
            health = await HealthAsync(client);
        }

        Assert.Equal(expected, health.Text);
        return health;
    }
}

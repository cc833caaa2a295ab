namespace Cartelera.CatalogueServer.Tests.TestSupport;

/// <summary>One server with the small hand-written catalogue of "Test Data/catalogue.json", shared by a class.</summary>
public class FixtureServerFixture : IAsyncLifetime
{
    private RunningServer? _server;

    public RunningServer Server => _server ?? throw new InvalidOperationException("The server has not started.");

    protected virtual Store Store => Store.Sqlite;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync("catalogue.json", store: Store);

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}

/// <summary>The same server on PostgreSQL.</summary>
public sealed class PostgresFixtureServerFixture : FixtureServerFixture
{
    protected override Store Store => Store.Postgres;
}

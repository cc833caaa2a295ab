namespace Cartelera.CatalogueServer.Tests.TestSupport;

/// <summary>One server with the small hand-written catalogue of "Test Data/catalogue.json", shared by a class.</summary>
public sealed class FixtureServerFixture : IAsyncLifetime
{
    private RunningServer? _server;

    public RunningServer Server => _server ?? throw new InvalidOperationException("The server has not started.");

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync("catalogue.json");

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}

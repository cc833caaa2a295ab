namespace Cartelera.CatalogueServer.Tests.TestSupport;

/// <summary>One server with the sample catalogue and a TLS listener, shared by the tests of a class (they only read).</summary>
public sealed class SampleServerFixture : IAsyncLifetime
{
    private RunningServer? _server;

    public RunningServer Server => _server ?? throw new InvalidOperationException("The server has not started.");

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(configure: o => o.TlsPort = 0);

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}

/*
 * Starts catalogue server hosts with chosen options and checks what start-up accepts, refuses and
 * stores. The refusal tests call CatalogueServerHost.StartAsync directly and expect an exception,
 * while the tests of served answers go through RunningServer. The restart test opens one database
 * file with two servers in turn, so the first must be disposed before the second starts.
 */
using System.Net;
using System.Net.Sockets;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests;

public sealed class CatalogueServerHostTests
{
    [Fact]
    public void Defaults_ListenOnTheFixedLoopbackPort()
    {
        var options = new CatalogueServerOptions();

        Assert.Equal(47800, CatalogueServerOptions.DefaultPort);
        Assert.Equal(new Uri("http://127.0.0.1:47800"), new Uri(options.ListenUrl));
        Assert.Equal("", options.CatalogueBasePath);
        Assert.Equal("/update/", options.UpdateBasePath);
        Assert.Equal("/media/", options.MediaBasePath);
    }

    [Fact]
    public async Task TakenPort_ThrowsPortInUseNamingTheAddressInOneLine()
    {
        // Port 0 lets the system pick a free port, known once Start has run. The listener keeps it
        // until the method ends, so the host is certain to find it taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";
        var directory = Directory.CreateTempSubdirectory("cartelera-port-");

        var error = await Assert.ThrowsAsync<CatalogueServerPortInUseException>(() =>
            CatalogueServerHost.StartAsync(new CatalogueServerOptions { ListenUrl = url, DatabasePath = Path.Combine(directory.FullName, "c.db") }));

        Assert.Contains(url, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
        directory.Delete(recursive: true);
    }

    /// <summary>
    /// Two points, a comma and no point at all. Port 0 rules out a port clash, and ThrowsAsync
    /// wants exactly ArgumentException, not a derived type.
    /// </summary>
    [Theory]
    [InlineData("1.0.2")]
    [InlineData("1,0")]
    [InlineData("2")]
    public async Task PublishedVersionWithoutOneDecimalPoint_IsRefusedAtStart(string version)
    {
        var directory = Directory.CreateTempSubdirectory("cartelera-version-");

        await Assert.ThrowsAsync<ArgumentException>(() => CatalogueServerHost.StartAsync(new CatalogueServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(directory.FullName, "c.db"),
            PublishedVersion = version,
        }));
        directory.Delete(recursive: true);
    }

    [Fact]
    public async Task PublicBaseUrl_IsWhatMediaLinksName()
    {
        // The links carry the public address although the test still reaches the server on its
        // listening one, so the name salon.local need not resolve.
        await using var server = await RunningServer.StartAsync("catalogue.json", o => o.PublicBaseUrl = "http://salon.local:47800");

        Assert.Equal(new Uri("http://salon.local:47800/"), server.Host.BaseUrl);
        Assert.Equal(
            "1|http://salon.local:47800/media/clip01.mp4|empty|http://salon.local:47800/media/clip03.mp4",
            await server.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=LaCasaDelLago"));
    }

    [Fact]
    public async Task Restart_KeepsTheStoredCatalogue_AndSeedsTheSampleOnlyIntoANewDatabase()
    {
        var directory = Directory.CreateTempSubdirectory("cartelera-restart-");
        var databasePath = Path.Combine(directory.FullName, "catalogue.db");
        try
        {
            await using (var first = await RunningServer.StartAsync("no-premiere.json", o => o.DatabasePath = databasePath))
            {
                // A count of 0 and no titles: this catalogue file leaves the film list empty.
                Assert.Equal("0|", await first.GetTextAsync("/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php"));
            }

            // An emptied catalogue is the user's choice: a restart must not bring the sample back, and the anime stay.
            await using (var again = await RunningServer.StartAsync(configure: o => o.DatabasePath = databasePath))
            {
                Assert.Equal("0|", await again.GetTextAsync("/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php"));
                var anime = CatalogueServer.Fixed.FixedData.Instance.Anime[0];
                Assert.Equal(
                    anime.Seasons.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    await again.GetTextAsync("/BaseDatos/NumeroTemp.php?serie=" + anime.Key));
            }

            // No database path is set here, so this server starts with the sample: 208 entries,
            // sagas included.
            await using var fresh = await RunningServer.StartAsync();
            Assert.StartsWith("208|", await fresh.GetTextAsync("/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php"), StringComparison.Ordinal);
        }
        finally
        {
            // Pooled SQLite connections keep the file open after the servers are disposed, and on
            // Windows an open file cannot be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            directory.Delete(recursive: true);
        }
    }
}

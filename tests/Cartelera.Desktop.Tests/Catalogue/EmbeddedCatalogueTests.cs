using Cartelera.App.Common;
using Cartelera.CatalogueServer;
using Cartelera.Desktop.Catalogue;
using Cartelera.Desktop.Tests.TestSupport;
using Cartelera.Platform.Diagnostics;

namespace Cartelera.Desktop.Tests.Catalogue;

public class EmbeddedCatalogueTests
{
    [Fact]
    public void NotStarted_WhenTheSettingsNameAnotherCatalogue()
    {
        var settings = AppSettings.FromEnvironment(n => n == "CARTELERA_CATALOGUE_URL" ? "http://catalogo.example:9000" : null);
        Assert.Null(EmbeddedCatalogue.StartIfWanted(settings, Path.GetTempPath(), new DiagnosticLog()));
        Assert.Equal("http://catalogo.example:9000", settings.PosterHostUrl);
    }

    [Fact]
    public void ATakenPort_IsReportedInOneLine()
    {
        using var blocker = LoopbackPorts.Held();
        int port = LoopbackPorts.PortOf(blocker);
        var dir = Directory.CreateTempSubdirectory().FullName;
        var e = Assert.Throws<CatalogueServerPortInUseException>(() => EmbeddedCatalogue.StartIfWanted(SettingsOn(port, LoopbackPorts.Free()), dir, new DiagnosticLog()));
        Assert.DoesNotContain('\n', e.Message);
        Assert.Contains("127.0.0.1:" + port, e.Message, StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void TheDefaultSettings_NameTheFixedPortsThatStoredLinksName()
    {
        var settings = AppSettings.FromEnvironment(_ => null);
        Assert.Equal("http://127.0.0.1:47800", settings.CatalogueServerUrl);
        Assert.Equal("http://127.0.0.1:47800", settings.PosterHostUrl);

        var options = EmbeddedCatalogue.OptionsFor(settings, "/datos");
        Assert.Equal(new Uri("http://127.0.0.1:47800"), new Uri(options.ListenUrl));
        Assert.Equal(47843, options.TlsPort);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("-1")]
    [InlineData("80a")]
    [InlineData(" 81")]
    public void APortThatIsNoPort_LeavesTheFixedOne(string text)
    {
        var settings = AppSettings.FromEnvironment(n => n is "CARTELERA_CATALOGUE_PORT" or "CARTELERA_CATALOGUE_TLS_PORT" ? text : null);
        Assert.Equal(AppSettings.DefaultCataloguePort, settings.CataloguePort);
        Assert.Null(settings.CatalogueTlsPort);
        Assert.Equal(AppSettings.DefaultOrigin, settings.CatalogueServerUrl);
    }

    [Fact]
    public async Task TheSettingsReachTheEmbeddedServer_OnTheirPorts()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        int tlsPort = LoopbackPorts.Free();
        var settings = SettingsOn(LoopbackPorts.Free(), tlsPort);
        var host = EmbeddedCatalogue.StartIfWanted(settings, dir, new DiagnosticLog());
        Assert.NotNull(host);

        await using (host)
        {
            using var http = new HttpClient();
            var list = await http.GetStringAsync(settings.CatalogueServerUrl + "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php");
            Assert.True(int.Parse(list.Split("|")[0], System.Globalization.CultureInfo.InvariantCulture) >= 200);
            var poster = await http.GetAsync(settings.PosterHostUrl + "/wp-content/M5HC1PW7/Vacio.jpg");
            Assert.Equal("image/jpeg", poster.Content.Headers.ContentType?.MediaType);
            Assert.True(File.Exists(Path.Combine(dir, EmbeddedCatalogue.FolderName, "catalogue.db")));

            // "media-tls:" links name the TLS port, and the web view is handed this key hash to trust.
            Assert.Equal(new Uri($"https://u.localhost:{tlsPort}/"), host!.TlsBaseUrl);
            Assert.Equal(tlsPort, host.TlsListeningUrl!.Port);
            Assert.True(Cartelera.Desktop.Web.ChromiumLauncher.IsKeyHash(host.TlsKeyHash!));
        }

        Directory.Delete(dir, true);
    }

    private static AppSettings SettingsOn(int port, int tlsPort) => AppSettings.FromEnvironment(n => n switch
    {
        "CARTELERA_CATALOGUE_PORT" => port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "CARTELERA_CATALOGUE_TLS_PORT" => tlsPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    });
}

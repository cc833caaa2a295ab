/*
 * Checks when the desktop program starts its own catalogue server and what that server offers.
 * StartIfWanted gives null if the settings name another catalogue, throws if the port is taken,
 * and otherwise returns a host that the caller disposes. The server uses fixed ports, so the
 * outcome depends on what else runs on the machine, and two of the tests allow for that. Those two
 * also use a temporary folder and delete it at the end.
 */
using System.Net;
using System.Net.Sockets;
using Cartelera.App.Common;
using Cartelera.CatalogueServer;
using Cartelera.Desktop.Catalogue;
using Cartelera.Platform.Diagnostics;

namespace Cartelera.Desktop.Tests.Catalogue;

public class EmbeddedCatalogueTests
{
    [Fact]
    public void NotStarted_WhenTheSettingsNameAnotherCatalogue()
    {
        // The lookup answers for one variable and gives null for the rest, so the real environment
        // has no influence. That one address must also become the poster host.
        var settings = AppSettings.FromEnvironment(n => n == "CARTELERA_CATALOGUE_URL" ? "http://catalogo.example:9000" : null);
        Assert.Null(EmbeddedCatalogue.StartIfWanted(settings, Path.GetTempPath(), new DiagnosticLog()));
        Assert.Equal("http://catalogo.example:9000", settings.PosterHostUrl);
    }

    [Fact]
    public void ATakenPort_IsReportedInOneLine()
    {
        using var blocker = new TcpListener(IPAddress.Loopback, CatalogueServerOptions.DefaultPort);
        try
        {
            blocker.Start();
        }
        catch (SocketException)
        {
            // Something else holds the port already, which is the case under test too.
        }

        var dir = Directory.CreateTempSubdirectory().FullName;
        var e = Assert.Throws<CatalogueServerPortInUseException>(() => EmbeddedCatalogue.StartIfWanted(new AppSettings(), dir, new DiagnosticLog()));
        // The message has to stay on one line and name the port, so that the user can see what is
        // taken.
        Assert.DoesNotContain('\n', e.Message);
        Assert.Contains("47800", e.Message, StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task TheDefaultSettingsReachTheEmbeddedServer()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        // Declared outside the try so that a taken port can end the test early while a started
        // server is still disposed below.
        CatalogueServerHost? host;
        try
        {
            host = EmbeddedCatalogue.StartIfWanted(new AppSettings(), dir, new DiagnosticLog());
        }
        catch (CatalogueServerPortInUseException)
        {
            // A running copy of the program holds the fixed port; nothing to check here then.
            return;
        }

        await using (host)
        {
            var settings = new AppSettings();
            using var http = new HttpClient();
            var list = await http.GetStringAsync(settings.CatalogueServerUrl + "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php");
            // The answer is split at "|" and its first field must be a whole number of at least
            // 200; a reply that starts with other text fails in the parse.
            Assert.True(int.Parse(list.Split("|")[0], System.Globalization.CultureInfo.InvariantCulture) >= 200);
            var poster = await http.GetAsync(settings.PosterHostUrl + "/wp-content/M5HC1PW7/Vacio.jpg");
            Assert.Equal("image/jpeg", poster.Content.Headers.ContentType?.MediaType);
            // The database must be created under the folder passed in, not beside the program.
            Assert.True(File.Exists(Path.Combine(dir, EmbeddedCatalogue.FolderName, "catalogue.db")));

            // "media-tls:" links name the fixed TLS port, and the web view is handed this key hash to trust.
            Assert.Equal(new Uri("https://u.localhost:47843/"), host!.TlsBaseUrl);
            Assert.Equal(CatalogueServerOptions.DefaultTlsPort, host.TlsListeningUrl!.Port);
            Assert.True(Cartelera.Desktop.Web.ChromiumLauncher.IsKeyHash(host.TlsKeyHash!));
        }

        // Comes after the block that disposes the server, because the server keeps its database in
        // this folder.
        Directory.Delete(dir, true);
    }
}

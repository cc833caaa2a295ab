using Cartelera.App.App;
using Cartelera.CatalogueServer;
using Cartelera.Platform.Http;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Startup;

public class RealCatalogueServerTests
{
    [Fact]
    public async Task StartScreen_AgainstTheRealServer_ReachesTheFilmMenuWithTheListFilesWritten()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cartelera-app-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        await using var server = await CatalogueServerHost.StartAsync(new CatalogueServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(dir, "catalogue.db"),
            DataDirectory = Path.Combine(dir, "data"),
        });
        var settings = new AppSettings { CatalogueServerUrl = server.CatalogueServerUrl, PosterHostUrl = server.PosterHostUrl };
        using var host = new TestHost(
            h => CarteleraApp.Register(h.Runtime, settings),
            services: (_, s) => new Platform.RuntimeServices
            {
                Log = s.Log,
                Files = s.Files,
                HttpTransport = new SystemHttpTransport(),
                ImageDecoder = s.ImageDecoder,
                Device = s.Device,
            });

        host.LoadScreen(ScreenNames.Start);
        host.StepUntilReal(() => host.Runtime.ActiveScreenName == ScreenNames.MovieSelection, "the film menu opens");

        var films = File.ReadAllText(Path.Combine(host.DataDir, "listaPelis.txt"));
        Assert.True(int.Parse(films[..films.IndexOf('|')], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.True(File.Exists(Path.Combine(host.DataDir, "listaSeries.txt")));
        var firstKey = films.Split('|')[1];
        var firstName = films.Split('|')[2];
        Assert.Equal(firstKey, host.Screen.FindByName(firstKey)?.Name);
        Assert.Contains(firstName, host.ShownTexts());

        // The shown entries fetch their info records and posters from the same server.
        host.StepUntilReal(() => File.Exists(Path.Combine(host.DataDir, firstKey + ".txt")), "the first film's info file is written");
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

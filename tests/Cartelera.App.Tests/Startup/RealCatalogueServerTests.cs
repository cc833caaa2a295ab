/*
 * Runs the app against a real catalogue server on the loopback address, over real HTTP.
 * SampleServer starts the server in a temporary folder, and its App method makes a host whose
 * settings carry the server's addresses. The tests go from the start screen to the film menu, then
 * check list files, info records, posters and the search. Since answers take real time, they wait
 * with StepUntilReal for a condition and do not count frames.
 */
using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.CatalogueServer;
using Cartelera.Platform.Http;
using Cartelera.Platform.Input;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Startup;

public class RealCatalogueServerTests
{
    [Fact]
    public async Task StartScreen_AgainstTheRealServer_ReachesTheFilmMenuWithTheListFilesWritten()
    {
        await using var server = await SampleServer.StartAsync();
        // Declared after the server and so disposed before it: the app stops while the server is
        // still there to answer.
        using var host = server.App();

        host.LoadScreen(ScreenNames.Start);
        host.StepUntilReal(() => host.Runtime.ActiveScreenName == ScreenNames.MovieSelection, "the film menu opens");

        var films = File.ReadAllText(Path.Combine(host.DataDir, "listaPelis.txt"));
        // The text before the first bar is the count; fields 1 and 2 after it are the first film's
        // key and name.
        Assert.True(int.Parse(films[..films.IndexOf('|')], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.True(File.Exists(Path.Combine(host.DataDir, "listaSeries.txt")));
        var firstKey = films.Split('|')[1];
        var firstName = films.Split('|')[2];
        Assert.Equal(firstKey, host.Screen.FindByName(firstKey)?.Name);
        Assert.Contains(firstName, host.ShownTexts());

        // The shown entries fetch their info records and posters from the same server.
        host.StepUntilReal(() => File.Exists(Path.Combine(host.DataDir, firstKey + ".txt")), "the first film's info file is written");
    }

    [Fact]
    public async Task KeyNameWithSpanishLetters_ReachesTheAppItsInfoFileItsPosterAndItsSearch()
    {
        // The accented letter has to survive the list, the request URL, the file name on disk and
        // the search, each of which could encode it differently.
        const string key = "NochesDeCádiz";
        await using var server = await SampleServer.StartAsync();
        using var host = server.App();

        host.LoadScreen(ScreenNames.Start);
        host.StepUntilReal(() => host.Runtime.ActiveScreenName == ScreenNames.MovieSelection, "the film menu opens");
        var entry = host.Screen.FindByName(key);
        Assert.NotNull(entry);
        Assert.Contains("Noches de Cádiz", host.ShownTexts());

        var loader = entry.GetComponent<ImageLoader>()!;
        // File and poster arrive independently of each other, so the wait asks for both.
        host.StepUntilReal(() => File.Exists(Path.Combine(host.DataDir, key + ".txt")) && loader.loaded, "the info file is written and the poster arrives");
        Assert.StartsWith("1|", File.ReadAllText(Path.Combine(host.DataDir, key + ".txt")), StringComparison.Ordinal);

        var search = host.Screen.FindComponent<Search>()!;
        // The tap puts the focus in the search field, so that the typed text goes there.
        host.Tap(search.inputText!.Object);
        host.Type("Cádiz");
        host.PressKey(Key.Enter);

        var found = search.list.Where(e => e.ShownSelf).Select(e => e.Name).ToList();
        Assert.Contains(key, found);
        // The results are checked by key, not by the title shown, and with an exact comparison, so
        // Cadiz without the accent would not pass.
        Assert.All(found, name => Assert.Contains("Cádiz", name, StringComparison.Ordinal));
    }

    /// <summary>The real catalogue server with its sample catalogue, in a folder of its own, on a free port.</summary>
    private sealed class SampleServer : IAsyncDisposable
    {
        private readonly string _dir;
        private readonly CatalogueServerHost _server;

        private SampleServer(string dir, CatalogueServerHost server)
        {
            _dir = dir;
            _server = server;
        }

        public static async Task<SampleServer> StartAsync()
        {
            // A new Guid in the name keeps runs side by side from sharing a database.
            var dir = Path.Combine(Path.GetTempPath(), "cartelera-app-server-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            // Port 0 lets the system choose a free port, so the real address is known only from
            // the running server, and App reads it there.
            var server = await CatalogueServerHost.StartAsync(new CatalogueServerOptions
            {
                ListenUrl = "http://127.0.0.1:0",
                DatabasePath = Path.Combine(dir, "catalogue.db"),
                DataDirectory = Path.Combine(dir, "data"),
            });
            return new SampleServer(dir, server);
        }

        /// <summary>The app on the real HTTP client, pointed at this server.</summary>
        public TestHost App()
        {
            var settings = new AppSettings { CatalogueServerUrl = _server.CatalogueServerUrl, PosterHostUrl = _server.PosterHostUrl };
            // Takes over the test host's services except the transport, which is replaced by the
            // real HTTP client.
            return new TestHost(
                h => CarteleraApp.Register(h.Runtime, settings),
                services: (_, s) => new Platform.RuntimeServices
                {
                    Log = s.Log,
                    Files = s.Files,
                    HttpTransport = new SystemHttpTransport(),
                    ImageDecoder = s.ImageDecoder,
                    Device = s.Device,
                });
        }

        public async ValueTask DisposeAsync()
        {
            // The server goes first, because the folder to be deleted holds its database and data.
            await _server.DisposeAsync();
            try
            {
                // A file still in use makes the delete throw an IOException; it is swallowed so
                // that a leftover folder does not fail the test.
                Directory.Delete(_dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

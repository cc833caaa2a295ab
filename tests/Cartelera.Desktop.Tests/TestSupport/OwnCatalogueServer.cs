using Cartelera.CatalogueServer;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>
/// A catalogue server of a test's own on a free loopback port, with its database and media in a temporary folder
/// that goes with it.
/// </summary>
public sealed class OwnCatalogueServer : IAsyncDisposable
{
    private OwnCatalogueServer(string temp, CatalogueServerHost server)
    {
        Temp = temp;
        Server = server;
    }

    public string Temp { get; }

    public CatalogueServerHost Server { get; }

    /// <param name="prefix">The temporary folder's name starts with it.</param>
    /// <param name="publishedVersion">The version the update host publishes, when a test needs the update notice.</param>
    public static async Task<OwnCatalogueServer> StartAsync(string prefix, string? publishedVersion = null)
    {
        string temp = Directory.CreateTempSubdirectory(prefix).FullName;
        var options = new CatalogueServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(temp, "catalogue.db"),
            DataDirectory = Path.Combine(temp, "data"),
            AdsEnabled = false,
        };
        if (publishedVersion is not null)
        {
            options.PublishedVersion = publishedVersion;
        }

        var server = await CatalogueServerHost.StartAsync(options);
        return new OwnCatalogueServer(temp, server);
    }

    /// <summary>Starts the program on this server without advertisements and waits until it loads the film menu.</summary>
    public DesktopProgram StartProgramOnFilmMenu(out X11Tools x, out string window, string? dataDir = null)
    {
        var display = XServer.Display ?? throw new InvalidOperationException("no X display could be started");
        x = new X11Tools(display);
        var program = DesktopProgram.StartIn(display, dataDir, new Dictionary<string, string?>
        {
            ["CARTELERA_CATALOGUE_URL"] = Server.ListeningUrl.GetLeftPart(UriPartial.Authority),
            ["CARTELERA_ADS"] = "off",
        });
        try
        {
            window = x.WaitForWindow(program);
            program.WaitForLogLine("[platform] screen load \"MovieSelection\"", 30);
            return program;
        }
        catch
        {
            program.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

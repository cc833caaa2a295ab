/*
 * Starts two catalogue servers for a test class, one with ads enabled and one without, and hands
 * out endpoint addresses built from the ports they were given. xUnit awaits InitializeAsync before
 * the class's tests and DisposeAsync after them, so the addresses that read a server are valid
 * only in between. Both servers keep their database and data under one temporary folder, which is
 * deleted after they have stopped.
 */
using Cartelera.CatalogueServer;
using Cartelera.Desktop.Tests.Media;

namespace Cartelera.Desktop.Tests.Ads;

/// <summary>Two real catalogue servers on free loopback ports: one offering its advertisement, one with ads turned off.</summary>
public sealed class AdsServerFixture : IAsyncLifetime
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "cartelera-ads-" + Guid.NewGuid().ToString("N"));
    private CatalogueServerHost? _server;
    private CatalogueServerHost? _noAds;

    public string CreativeUrl => Origin(_server!) + "/ads/creative";

    public string NoAdsUrl => Origin(_noAds!) + "/ads/creative";

    public string NotFoundUrl => Origin(_server!) + "/ads/nada";

    public string ClipUrl => Origin(_server!) + "/media/anuncio01.mp4";

    /// <summary>A port nobody listens on.</summary>
    public static string DownUrl => $"http://127.0.0.1:{LibVlcFixture.FreePort()}/ads/creative";

    public async Task InitializeAsync()
    {
        _server = await Start("con", ads: true);
        _noAds = await Start("sin", ads: false);
    }

    public async Task DisposeAsync()
    {
        foreach (var s in new[] { _server, _noAds })
        {
            if (s is not null)
            {
                await s.DisposeAsync();
            }
        }

        // Pooled SQLite connections can keep the database files open after the servers have
        // stopped, so the pools are emptied before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Origin(CatalogueServerHost host) => host.ListeningUrl.GetLeftPart(UriPartial.Authority);

    private Task<CatalogueServerHost> Start(string name, bool ads) => CatalogueServerHost.StartAsync(new CatalogueServerOptions
    {
        ListenUrl = "http://127.0.0.1:0",
        DatabasePath = Path.Combine(_temp, name, "catalogue.db"),
        DataDirectory = Path.Combine(_temp, name, "data"),
        AdsEnabled = ads,
    });
}

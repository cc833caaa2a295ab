using Cartelera.App.App;
using Cartelera.CatalogueServer;
using Cartelera.Desktop.Ads;
using Cartelera.Desktop.Catalogue;
using Cartelera.Desktop.Gallery;
using Cartelera.Desktop.Imaging;
using Cartelera.Desktop.Media;
using Cartelera.Desktop.Web;
using Cartelera.Platform;
using Cartelera.Platform.Device;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;
using Cartelera.Platform.Server;
using Cartelera.Platform.Storage;

namespace Cartelera.Desktop.Hosting;

/// <summary>Builds the desktop's services around a runtime, registers the screens and runs the window until it closes.</summary>
public static class DesktopHost
{
    public const string LogFileName = "cartelera.log";

    public static int Run(LaunchOptions options)
    {
        if (!DisplayProbe.CanOpenDisplay())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 3;
        }

        StartUp.BeginFonts(Path.Combine(System.AppContext.BaseDirectory, "Assets"));
        var settings = AppSettings.FromEnvironment();
        var log = new DiagnosticLog();
        log.AddSink(new StreamLogSink(Console.Error, owns: false));
        var files = new FileStore(FileStore.DefaultPrivateDataPath(AppIdentity.Name), Path.Combine(System.AppContext.BaseDirectory, "Assets"));
        files.EnsureDataDirectory();
        log.AddSink(StreamLogSink.ForFile(Path.Combine(files.PrivateDataPath, LogFileName)));

        CatalogueServerHost? catalogue;
        try
        {
            catalogue = EmbeddedCatalogue.StartIfWanted(settings, files.PrivateDataPath, log);
        }
        catch (CatalogueServerPortInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            log.Close();
            return 4;
        }

        var video = LibVlcVideoBackendFactory.TryCreate(log);
        var webViews = ChromiumWebViewFactory.FromEnvironment(log);
        if (catalogue?.TlsKeyHash is { } keyHash)
        {
            // Only the embedded server's own self-signed key; another catalogue server gets the system's trust alone.
            webViews.TrustedKeyHashes.Add(keyHash);
        }

        var runtime = new Runtime(new RuntimeServices
        {
            Video = video,
            WebViews = webViews,
            Log = log,
            Files = files,
            HttpTransport = new SystemHttpTransport(),
            ImageDecoder = new RaylibImageDecoder(),
            Device = new DesktopDeviceServices(log),
            Ads = new DesktopAdsSdk(AdsSettings.FromEnvironment(settings)),
            PlacementAds = new DesktopPlacementAds(AdsSettings.FromEnvironment(settings)),
            HttpServer = new SystemHttpServerFacility(),
        });
        StartUp.WarmHttp(runtime.Services.HttpTransport, settings.CatalogueServerUrl, log);
        CarteleraApp.Register(runtime, settings);
        WidgetGallery.Register(runtime);

        string first = options.Screen ?? ScreenNames.Start;
        if (!runtime.Layouts.Contains(first))
        {
            Console.Error.WriteLine($"No screen named \"{first}\". Screens: {string.Join(", ", runtime.Layouts.Names.Order(StringComparer.Ordinal))}");
            StopCatalogue(catalogue);
            log.Close();
            return 2;
        }

        using (var window = DesktopWindow.Open(log, files.AssetsPath))
        {
            window.Attach(runtime);
            runtime.Boot(first);
            while (!window.ShouldClose(runtime))
            {
                window.Step(runtime);
            }

            runtime.Shutdown();
        }

        // Players end with their screens, before the library they share.
        video?.Dispose();
        StopCatalogue(catalogue);
        log.Close();
        return 0;
    }

    private static void StopCatalogue(CatalogueServerHost? catalogue)
    {
        if (catalogue is not null)
        {
            catalogue.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

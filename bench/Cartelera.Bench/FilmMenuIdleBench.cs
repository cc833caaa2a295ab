/*
 * Runs the desktop app and a catalogue server in one process, joined over loopback and sharing one
 * temporary data folder. The server must be listening before the app boots, because the app's
 * settings carry its address. The window is then stepped until the menu settles, and the same
 * runtime and window go to IdleMeter. Teardown runs in reverse: runtime, window, server, folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.CatalogueServer;
using Cartelera.Desktop.Hosting;
using Cartelera.Desktop.Imaging;
using Cartelera.Platform;
using Cartelera.Platform.Device;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;
using Cartelera.Platform.Storage;

namespace Cartelera.Bench;

/// <summary>
/// The real film menu on a catalogue server of its own: the start screen downloads the lists, the menu
/// fills and its posters arrive; then the CPU of the still menu is measured.
/// </summary>
public static class FilmMenuIdleBench
{
    /// <summary>
    /// The seconds given cover the idle measurement alone; settling adds 8 to about 30 more.
    /// </summary>
    public static void Run(string assets, double seconds, List<(string What, string Value)> rows)
    {
        var dataDir = Directory.CreateTempSubdirectory("cartelera-bench-menu-").FullName;
        int port;
        // Port 0 lets the system choose a free port; the probe closes before the server needs it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var server = CatalogueServerHost.StartAsync(new CatalogueServerOptions
        {
            ListenUrl = $"http://127.0.0.1:{port}",
            DatabasePath = Path.Combine(dataDir, "catalogo", "catalogue.db"),
        }).GetAwaiter().GetResult();

        var origin = $"http://127.0.0.1:{port}";
        // Any other variable asked for through this lookup reads as null.
        var settings = AppSettings.FromEnvironment(n => n == "CARTELERA_CATALOGUE_URL" ? origin : null);
        var log = new DiagnosticLog();
        var runtime = new Runtime(new RuntimeServices
        {
            Log = log,
            Files = new FileStore(dataDir, assets),
            HttpTransport = new SystemHttpTransport(),
            ImageDecoder = new RaylibImageDecoder(),
            Device = new DesktopDeviceServices(log),
        });
        CarteleraApp.Register(runtime, settings);

        using (var window = DesktopWindow.Open(log, assets))
        {
            window.Attach(runtime);
            runtime.Boot(ScreenNames.Start);
            var settle = Stopwatch.StartNew();
            // Settling lasts at least 8 s, so a brief moment with no requests in flight can't end
            // it early. A menu quiet at 5 s waits until 8; one still loading at 30 s is measured
            // as it is.
            while (settle.Elapsed.TotalSeconds < 30 && (runtime.ActiveScreenName != ScreenNames.MovieSelection || runtime.Http.InFlight > 0 || settle.Elapsed.TotalSeconds < 8))
            {
                window.Step(runtime);
            }

            rows.Add(("film menu: lists, info and posters in after", $"{settle.Elapsed.TotalSeconds:0.0} s"));
            var (share, passes, drawn) = IdleMeter.Measure(runtime, window, seconds);
            rows.Add(($"idle film menu over {seconds:0} s: CPU (app and embedded server)", $"{share * 100:0.0} % of a core"));
            rows.Add(("idle film menu: passes / drawn frames", $"{passes} / {drawn}"));
            runtime.Shutdown();
        }

        // The database lies in the data folder, so the server stops before the folder is deleted.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(dataDir, recursive: true);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.Platform;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Testing;

namespace Cartelera.Bench;

/// <summary>
/// App work (<see cref="Runtime.RunFrame"/>) of the real film menu on a 1,000-film list, without a window:
/// the pass that builds the menu, the worst pass while every info record and poster arrives (a peer in
/// the process answers each after 50 ms), and a pass of the still menu (time and bytes allocated).
/// Posters are decoded by their header only, so the figures are the platform's and the app's own work.
/// The peer figure is the same still pass on an empty screen.
/// </summary>
public static class FrameCostBench
{
    private const int Films = 1000;
    private const string Origin = "http://catalogo.bench";

    /// <summary>Runs the measures and prints one "name: value" line each.</summary>
    public static int RunAndPrint()
    {
        var rows = new List<(string What, string Value)>();
        Run(rows);
        foreach (var (what, value) in rows)
        {
            Console.WriteLine($"{what}: {value}");
        }

        return 0;
    }

    public static void Run(List<(string What, string Value)> rows)
    {
        var dataDir = Directory.CreateTempSubdirectory("cartelera-bench-frames-").FullName;
        try
        {
            var log = new DiagnosticLog();

            // The program logs to a file; so does the bench, to count what the log costs the frame.
            log.AddSink(StreamLogSink.ForFile(Path.Combine(dataDir, "log", "cartelera.log")));
            var list = new StringBuilder(Films.ToString(CultureInfo.InvariantCulture));
            for (int i = 0; i < Films; i++)
            {
                list.Append("|Pelicula").Append(i).Append("|Película ").Append(i);
            }

            File.WriteAllText(Path.Combine(dataDir, "listaPelis.txt"), list.ToString());
            var runtime = new Runtime(new RuntimeServices
            {
                Log = log,
                Files = new FileStore(dataDir, Path.Combine(System.AppContext.BaseDirectory, "Assets")),
                HttpTransport = new Peer(),
                ImageDecoder = new ImageHeaderDecoder(),
                Device = new RecordingDeviceServices(),
            });
            var settings = new AppSettings { CatalogueServerUrl = Origin, PosterHostUrl = Origin, PremiereHostUrl = Origin, UpdateHostUrl = Origin + "/update/" };
            CarteleraApp.Register(runtime, settings);
            runtime.Layouts.Register("Vacia", _ => { });
            runtime.Boot("Vacia");
            for (int i = 0; i < 60; i++)
            {
                runtime.RunFrame(1 / 60.0);
            }

            var (peerMs, peerBytes) = Still(runtime, 600);

            runtime.LoadScreen(ScreenNames.MovieSelection);
            double build = Pass(runtime) + Pass(runtime);

            double worst = 0;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 20 && (runtime.Http.InFlight > 0 || sw.Elapsed.TotalSeconds < 2))
            {
                worst = Math.Max(worst, Pass(runtime));
                Thread.Sleep(4);
            }

            for (int i = 0; i < 120; i++)
            {
                Pass(runtime);
            }

            var (stillMs, stillBytes) = Still(runtime, 600);

            // A second visit: code warmed up, every info file on the disk.
            runtime.LoadScreen("Vacia");
            Pass(runtime);
            runtime.LoadScreen(ScreenNames.MovieSelection);
            double rebuild = Pass(runtime) + Pass(runtime);
            rows.Add(("frames.menu_build_ms", build.ToString("0.00", CultureInfo.InvariantCulture)));
            rows.Add(("frames.menu_rebuild_ms", rebuild.ToString("0.00", CultureInfo.InvariantCulture)));
            rows.Add(("frames.arrival_worst_app_ms", worst.ToString("0.00", CultureInfo.InvariantCulture)));
            rows.Add(("frames.arrival_seconds", sw.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)));
            rows.Add(("frames.steady_app_ms", stillMs.ToString("0.000", CultureInfo.InvariantCulture)));
            rows.Add(("frames.steady_alloc_bytes", stillBytes.ToString(CultureInfo.InvariantCulture)));
            rows.Add(("frames.empty_screen_app_ms", peerMs.ToString("0.000", CultureInfo.InvariantCulture)));
            rows.Add(("frames.empty_screen_alloc_bytes", peerBytes.ToString(CultureInfo.InvariantCulture)));
            runtime.Shutdown();
            rows.Add(("frames.info_files_written", Directory.GetFiles(dataDir, "Pelicula*.txt").Length.ToString(CultureInfo.InvariantCulture)));
            log.Close();
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static double Pass(Runtime runtime)
    {
        long t0 = Stopwatch.GetTimestamp();
        runtime.RunFrame(1 / 60.0);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static (double Ms, long Bytes) Still(Runtime runtime, int passes)
    {
        long bytes = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < passes; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            runtime.RunFrame(1 / 60.0);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }

        return (Stopwatch.GetElapsedTime(t0).TotalMilliseconds / passes, bytes / passes);
    }

    /// <summary>Answers info records and posters after 50 ms, off the caller's thread.</summary>
    private sealed class Peer : IHttpTransport
    {
        private static readonly byte[] s_jpeg =
        {
            0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x01, 0x40, 0x00, 0xD5, 0x01, 0x01, 0x11, 0x00,
            0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00, 0x00, 0xFF, 0xD9,
        };

        public async Task<HttpTransportResult> GetAsync(string url, IProgress<float> progress, long maxBodyBytes, CancellationToken cancel)
        {
            try
            {
                await Task.Delay(50, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return HttpTransportResult.NoConnection("Request aborted");
            }

            if (url.EndsWith(".jpg", StringComparison.Ordinal))
            {
                return HttpTransportResult.Ok(s_jpeg);
            }

            int eq = url.IndexOf("peli=", StringComparison.Ordinal);
            return eq < 0
                ? HttpTransportResult.Status(404, "Not Found")
                : HttpTransportResult.Ok(Encoding.UTF8.GetBytes("0|" + Origin + "/media/" + url[(eq + 5)..] + ".mp4|empty|empty|Drama|Comedia"));
        }
    }
}

/*
 * Measures how long a first start takes to fill the film menu when each request is held back. Run
 * borrows a catalogue server from ScaleBench and puts a DelayPeer in front of it, and RunApp boots
 * the app with the peer as its catalogue address. One loop steps the window until both marks are
 * taken or time runs out, and a second waits for the remaining traffic to end. The peer's arrival
 * notes then become the report. Frame loop and peer share one Stopwatch, so their times compare
 * directly.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.App.Browse;
using Cartelera.Desktop.Hosting;
using Cartelera.Desktop.Imaging;
using Cartelera.Platform;
using Cartelera.Platform.Device;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Widgets;

namespace Cartelera.Bench;

/// <summary>
/// A first start on a slow network: the 1,000-film, 300-series catalogue of <see cref="ScaleBench"/> behind a peer
/// of the bench's own that holds every request 0.5 s before it forwards it (and notes when each came), and the
/// app's real screens in a window at the normal frame rate on a fresh data folder. From the film menu's first drawn
/// frame, how long until every poster in view is drawn and until the premiere banner shows its description.
/// </summary>
public static class SlowStartBench
{
    /// <summary>
    /// Applied once per request, so requests that wait for each other add up: a chain of three
    /// costs at least 1.5 s.
    /// </summary>
    public static readonly TimeSpan Delay = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// Both loops in RunApp test this against the same clock, so it bounds them together, not each
    /// one.
    /// </summary>
    private const double MaxSeconds = 90;

    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    public static void Run(string assets, List<(string Name, double Value)> lines, List<(string What, string Value)> rows)
    {
        ScaleBench.WithCatalogueServer("cartelera-bench-slowstart-", rows, (origin, dir) =>
        {
            // Disposed when the callback ends, so the peer stops listening before control returns
            // to ScaleBench.
            using var peer = new DelayPeer(origin, Delay);
            RunApp(assets, peer, Path.Combine(dir, "datos"), lines, rows);
        });
    }

    private static void RunApp(string assets, DelayPeer peer, string dataDir, List<(string, double)> lines, List<(string, string)> rows)
    {
        Directory.CreateDirectory(dataDir);
        // The lookup answers one name with the peer's address and any other with null, so
        // variables set on the machine do not reach the settings through it.
        var settings = AppSettings.FromEnvironment(n => n == "CARTELERA_CATALOGUE_URL" ? peer.Url : null);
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
        using var window = DesktopWindow.Open(log, assets);
        window.Attach(runtime);
        window.Uncapped = false;

        // Started after the window is open, so opening it is not counted, and given to the peer
        // before Boot, so the first requests are already timed from the same zero.
        var clock = Stopwatch.StartNew();
        peer.Clock = clock;
        runtime.Boot(ScreenNames.Start);
        // Null means not reached yet. A mark still null at the time limit is reported as NaN.
        double? menu = null, posters = null, premiere = null;
        int inViewCount = 0;
        while (clock.Elapsed.TotalSeconds < MaxSeconds && (posters is null || premiere is null))
        {
            var pass = window.Step(runtime);
            // Only a drawn frame of the film menu can set a mark, so neither of the other two can
            // come before the menu's own.
            if (!pass.Drawn || runtime.ActiveScreenName != ScreenNames.MovieSelection)
            {
                continue;
            }

            double now = clock.Elapsed.TotalSeconds;
            menu ??= now;
            // The null test comes first, so after success the method is not called again and
            // inViewCount keeps the count of the successful frame.
            if (posters is null && PostersInViewDrawn(runtime, window, out inViewCount))
            {
                posters = now;
            }

            if (premiere is null && PremiereDescriptionShown(runtime))
            {
                premiere = now;
            }
        }

        // The rest of the arrival, for the peer's notes on the last records.
        double quietSince = clock.Elapsed.TotalSeconds;
        // Ends after one full second with no request in flight and no texture pending. Any
        // activity restarts that second: if the last is seen at 12.4 s, the loop ends near 13.4 s
        // and 12.4 is reported.
        while (clock.Elapsed.TotalSeconds < MaxSeconds && clock.Elapsed.TotalSeconds - quietSince < 1)
        {
            window.Step(runtime);
            if (runtime.Http.InFlight > 0 || window.Textures.Pending > 0)
            {
                quietSince = clock.Elapsed.TotalSeconds;
            }
        }

        double allIn = quietSince;
        // Comes before the menu check, so the runtime is also shut down when that check throws.
        runtime.Shutdown();
        if (menu is not { } t0)
        {
            throw new InvalidOperationException($"the film menu was not drawn within {MaxSeconds} s");
        }

        var arrivals = peer.Arrivals;
        // Counts from 1 and gives NaN when there are fewer arrivals of that kind: asking for the
        // 16th poster when 12 came gives NaN.
        double At(Func<string, bool> kind, int nth) =>
            arrivals.Where(a => kind(a.Path)).Skip(nth - 1).Select(a => a.Seconds).DefaultIfEmpty(double.NaN).First();
        static bool IsInfo(string p) => p.StartsWith("/BaseDatos/PeliculasGenerosEnlaces.php", StringComparison.Ordinal);
        static bool IsPoster(string p) => p.StartsWith("/wp-content/", StringComparison.Ordinal);
        double sixteenth = At(IsPoster, 16);
        // Relies on arrivals being sorted by time: counting stops at the 16th poster. If there was
        // none, the comparison with NaN is false throughout and all info records are counted.
        int infosBefore = arrivals.TakeWhile(a => !(IsPoster(a.Path) && a.Seconds >= sixteenth)).Count(a => IsInfo(a.Path));
        rows.Add(("network", $"every request held {Delay.TotalSeconds:0.0} s by the bench's own peer; {arrivals.Count} requests seen"));
        rows.Add(("film menu's first drawn frame, from the start", $"{t0:0.00} s"));
        rows.Add(("requests at the peer, from the start: 1st / 1,000th info record; 1st / 16th poster", string.Create(s_inv, $"{At(IsInfo, 1):0.00} / {At(IsInfo, 1000):0.00} s; {At(IsPoster, 1):0.00} / {sixteenth:0.00} s")));
        rows.Add(("info records on the wire before the 16th poster (goal: at most 150)", infosBefore.ToString(s_inv)));
        rows.Add(("every request answered and every poster decoded, from the start", $"{allIn:0.0} s"));
        rows.Add(("posters in view on the first screenful", inViewCount.ToString(s_inv)));
        // These two values run from the menu's first frame, unlike the rows above: menu at 3.2 s
        // and posters at 5.7 s give 2.5. NaN passes through the subtraction.
        lines.Add(("slowstart.first_posters_s", (posters ?? double.NaN) - t0));
        lines.Add(("slowstart.premiere_text_s", (premiere ?? double.NaN) - t0));
    }

    /// <summary>Every film entry in view has its poster and the poster's texture is on the card.</summary>
    private static bool PostersInViewDrawn(Runtime runtime, DesktopWindow window, out int inView)
    {
        inView = 0;
        if (runtime.ActiveScreen?.FindByName("Posters") is not { } grid)
        {
            return false;
        }

        foreach (var entry in grid.Children)
        {
            // Hidden entries and those not ranked as on screen neither count nor hold back the
            // result.
            if (!entry.ShownInTree || ViewRank.Of(entry) != RequestRank.OnScreen)
            {
                continue;
            }

            inView++;
            // A loaded flag alone is not enough: the image must have a sprite and the window a
            // texture for it. The first entry that fails ends the search, leaving inView as a
            // partial count.
            if (entry.GetComponent<ImageLoader>() is not { loaded: true, imageToUpdate: { Sprite: not null } image } || !window.Textures.HasTexture(image))
            {
                return false;
            }
        }

        // A grid with nothing in view would pass the loop without a failure, so it must be refused
        // here.
        return inView > 0;
    }

    /// <summary>
    /// A missing screen, a missing or hidden label, and null or empty text all give false.
    /// </summary>
    private static bool PremiereDescriptionShown(Runtime runtime) =>
        runtime.ActiveScreen?.FindByTag(DescripcionEstreno.DescriptionTag) is { ShownInTree: true } label
        && label.GetComponent<TextLabel>() is { Text.Length: > 0 };

    /// <summary>Forwards every GET to the catalogue server after a fixed delay, noting when each request came.</summary>
    private sealed class DelayPeer : IDisposable
    {
        /// <summary>
        /// Up to 256 requests go upstream at once; more would wait for a connection on top of the
        /// fixed delay. A timeout surfaces as TaskCanceledException, which Forward handles.
        /// </summary>
        private static readonly HttpClient s_upstream = new(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { Timeout = TimeSpan.FromSeconds(60) };

        private readonly HttpListener _listener = new();
        private readonly string _upstream;
        private readonly TimeSpan _delay;
        /// <summary>
        /// Also serves as its own lock, because Forward adds from pool threads while the bench
        /// reads.
        /// </summary>
        private readonly List<(double Seconds, string Path)> _arrivals = new();

        public DelayPeer(string upstream, TimeSpan delay)
        {
            _upstream = upstream;
            _delay = delay;
            Url = $"http://127.0.0.1:{ScaleBench.FreePort()}";
            // HttpListener accepts only prefixes ending in a slash, while Url stays without one.
            _listener.Prefixes.Add(Url + "/");
            _listener.Start();
            _ = Task.Run(Loop);
        }

        public string Url { get; }

        public Stopwatch Clock { get; set; } = Stopwatch.StartNew();

        /// <summary>
        /// A sorted copy made under the lock, so callers can walk it while requests still arrive.
        /// </summary>
        public List<(double Seconds, string Path)> Arrivals
        {
            get
            {
                lock (_arrivals)
                {
                    return _arrivals.OrderBy(a => a.Seconds).ToList();
                }
            }
        }

        public void Dispose()
        {
            try
            {
                // Stopping makes the pending GetContextAsync fail, which is how Loop gets to its
                // return.
                _listener.Stop();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        private async Task Loop()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                // Not awaited, so holds overlap: 20 requests arriving together all go on after
                // about 0.5 s, not one after another over 10 s.
                _ = Task.Run(() => Forward(context));
            }
        }

        private async Task Forward(HttpListenerContext context)
        {
            // The raw path and query go upstream as received. The request's headers are not
            // copied.
            var path = context.Request.RawUrl ?? "/";
            lock (_arrivals)
            {
                // Noted before the delay, so the time is when the app's request came, not when it
                // was answered.
                _arrivals.Add((Clock.Elapsed.TotalSeconds, path));
            }

            try
            {
                await Task.Delay(_delay).ConfigureAwait(false);
                using var answer = await s_upstream.GetAsync(new Uri(_upstream + path)).ConfigureAwait(false);
                // Read whole, so the length can be set before the first byte is written.
                var body = await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                context.Response.StatusCode = (int)answer.StatusCode;
                if (answer.Content.Headers.ContentType is { } type)
                {
                    context.Response.ContentType = type.ToString();
                }

                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpRequestException or HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException or TaskCanceledException)
            {
                // Drops the connection, so the app sees a failed request instead of waiting for an
                // answer that will not come.
                context.Response.Abort();
            }
        }
    }
}

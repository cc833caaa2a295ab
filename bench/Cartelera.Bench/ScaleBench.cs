using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.Desktop.Hosting;
using Cartelera.Desktop.Imaging;
using Cartelera.Platform;
using Cartelera.Platform.Device;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Widgets;

namespace Cartelera.Bench;

/// <summary>
/// The app at the size its slots are built for: a catalogue of 1,000 films and 300 series made by the sample
/// generator (numbered names) and the server's import in a folder of its own, served by the standalone catalogue
/// server in a process of its own (so the app's memory and CPU are its own), and the app's real screens on it
/// with a fresh data folder. Prints one "name: value" line per measure.
/// </summary>
public static class ScaleBench
{
    public const int Films = 1000;
    public const int Series = 300;

    // Sagas and the web view's three films come on top of the generated films; together 1,000 entries.
    private const int GeneratedFilms = Films - 5 - 3;

    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    /// <summary>Runs every measure; <paramref name="idleSeconds"/> is how long the still menu's CPU is measured.</summary>
    public static void Run(string assets, double idleSeconds, List<(string Name, double Value)> lines, List<(string What, string Value)> rows)
    {
        rows.Add(("the app's code", Precompiled(typeof(CarteleraApp).Assembly)
            ? "precompiled (ReadyToRun), as scripts/run.sh publishes it"
            : "compiled as it runs: scripts/bench.sh runs the bench precompiled, as the program ships"));
        WithCatalogueServer("cartelera-bench-scale-", rows, (origin, dir) => RunApp(assets, origin, Path.Combine(dir, "datos"), idleSeconds, lines, rows));
    }

    /// <summary>
    /// The 1,000-film, 300-series catalogue made and imported in a temporary folder, served by the standalone server
    /// in a process of its own on a free loopback port, for <paramref name="run"/> (given the server's origin and the
    /// folder); the server is stopped and the folder removed afterwards.
    /// </summary>
    internal static void WithCatalogueServer(string prefix, List<(string, string)> rows, Action<string, string> run)
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        Process? server = null;
        try
        {
            var db = MakeCatalogue(dir, rows);
            int port = FreePort();
            server = StartServer(db, port);
            var origin = $"http://127.0.0.1:{port}";
            WaitForServer(origin, server);
            run(origin, dir);
        }
        finally
        {
            if (server is { HasExited: false })
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit(5000);
            }

            server?.Dispose();
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void RunApp(string assets, string origin, string dataDir, double idleSeconds, List<(string, double)> lines, List<(string, string)> rows)
    {
        Directory.CreateDirectory(dataDir);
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
        var me = Process.GetCurrentProcess();

        using var window = DesktopWindow.Open(log, assets);
        window.Attach(runtime);

        // Uncapped, a drawn pass costs only its work, not the wait for the next frame.
        window.Uncapped = true;
        runtime.Boot(ScreenNames.Start);

        // The start screen downloads the lists, then switches to the film menu.
        double firstBuild = BuildMenu(runtime, window, () => { }, 60);
        rows.Add(("film menu built, first visit (no info files)", $"{firstBuild:0.0} ms"));
        rows.Add(("  its app / upload / list / draw", Parts(LastBuild)));

        // While 1,000 info records and the posters arrive.
        var arrival = new List<FrameStats>();
        var sw = Stopwatch.StartNew();
        double quietSince = 0;
        using var gc = new CollectorWatch();
        gc.SampleAllocations();
        while (sw.Elapsed.TotalSeconds < 120)
        {
            gc.Before();
            var pass = window.Step(runtime);
            arrival.Add(pass);
            gc.After(Pass(pass));
            bool quiet = runtime.Http.InFlight == 0 && window.Textures.Pending == 0;
            if (!quiet)
            {
                quietSince = sw.Elapsed.TotalSeconds;
            }
            else if (sw.Elapsed.TotalSeconds - quietSince > 1.5)
            {
                break;
            }
        }

        var infos = Directory.GetFiles(dataDir, "*.txt").Length;
        rows.Add(("arrival: seconds, passes, info files on disk", $"{quietSince:0.0} s, {arrival.Count}, {infos}"));
        rows.Add(("arrival: passes over 16 ms; allocated", $"{arrival.Count(f => Pass(f) > 16)}; {arrival.Sum(f => (double)f.PassAllocBytes) / 1048576.0:0} MB"));
        rows.Add(("arrival: collections gen0/1/2; their longest stop in a pass; passes over 16 ms without one", gc.Summary()));
        rows.AddRange(gc.Rows("arrival"));
        lines.Add(("scale.arrival_worst_pass_ms", arrival.Max(Pass)));
        lines.Add(("scale.arrival_worst_app_ms", arrival.Max(f => f.AppMs)));
        lines.Add(("scale.arrival_gc_pause_max_ms", gc.LongestPauseMs));

        // Back to the menu with every info file on disk.
        runtime.LoadScreen(ScreenNames.SeriesSelection);
        for (int i = 0; i < 30; i++)
        {
            window.Step(runtime);
        }

        double secondBuild = BuildMenu(runtime, window, () => runtime.LoadScreen(ScreenNames.MovieSelection), 10);
        rows.Add(("film menu built, info files on disk", $"{secondBuild:0.0} ms"));
        rows.Add(("  its app / upload / list / draw", Parts(LastBuild)));
        lines.Insert(0, ("scale.menu_build_ms", Math.Max(firstBuild, secondBuild)));
        Settle(runtime, window, 60);

        // The still menu: app work and allocation per pass, then the CPU of the whole process.
        var steady = new List<FrameStats>();
        for (int i = 0; i < 200; i++)
        {
            steady.Add(window.Step(runtime));
        }

        lines.Add(("scale.steady_app_ms", steady.Average(f => f.AppMs)));
        lines.Add(("scale.steady_alloc_bytes", steady.Average(f => (double)f.AppAllocBytes)));
        rows.Add(("still menu: passes drawn of 200; whole pass allocation", $"{steady.Count(f => f.Drawn)}; {steady.Average(f => (double)f.PassAllocBytes):0} B"));
        rows.Add(("still menu: draw list per pass (avg)", $"{steady.Average(f => f.BuildMs):0.00} ms"));
        window.Uncapped = false;
        var (share, passes, drawn) = IdleMeter.Measure(runtime, window, idleSeconds);
        window.Uncapped = true;
        lines.Add(("scale.idle_cpu_percent", share * 100));
        rows.Add(($"still menu over {idleSeconds:0} s: passes / drawn", $"{passes} / {drawn}"));

        // Scroll the whole grid, a wheel step a pass, then let the last posters land.
        var grid = FilmGrid(runtime);
        var scroll = new List<FrameStats>();
        for (int i = 0; i < 5000 && grid.VerticalPosition > 0; i++)
        {
            grid.ScrollBy(0, grid.WheelStep);
            scroll.Add(window.Step(runtime));
        }

        Settle(runtime, window, 30);
        rows.Add(("scroll to the end: passes, worst, over 16 ms", $"{scroll.Count}, {scroll.Max(Pass):0.0} ms, {scroll.Count(f => Pass(f) > 16)}"));
        rows.Add(("scroll: allocated on the main thread, in the app's frames", $"{scroll.Sum(f => (double)f.PassAllocBytes) / 1048576.0:0} MB, {scroll.Sum(f => (double)f.AppAllocBytes) / 1048576.0:0} MB"));
        rows.Add(("after the scroll: textures held, freed on the way", $"{window.Textures.TextureCount}, {window.Textures.Evictions}"));
        lines.Add(("scale.texture_mb_after_scroll", window.Textures.TextureBytes / 1048576.0));
        me.Refresh();
        lines.Add(("scale.rss_mb_after_scroll", me.WorkingSet64 / 1048576.0));
        rows.Add(("after the scroll: managed heap", $"{GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
        long live = GC.GetTotalMemory(forceFullCollection: true);
        me.Refresh();
        rows.Add(("after a full collection: managed heap / process", $"{live / 1048576.0:0.0} / {me.WorkingSet64 / 1048576.0:0.0} MB"));

        runtime.Shutdown();
    }

    /// <summary>
    /// Written by BuildMenu and overwritten by its next call, so its parts must be read before the
    /// menu is built again.
    /// </summary>
    private static FrameStats LastBuild { get; set; }

    /// <summary>Whether the assembly carries precompiled code (a ReadyToRun header).</summary>
    internal static bool Precompiled(System.Reflection.Assembly assembly)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly.Location));
        // A file without a CLR header gives null here, and null > 0 is false, so it counts as not
        // precompiled.
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    /// <summary>From the pass in which the film menu becomes the screen to the end of its first drawn frame.</summary>
    private static double BuildMenu(Runtime runtime, DesktopWindow window, Action start, double maxSeconds)
    {
        // Runs before the first name check, so it may request the menu but the switch itself has
        // to happen inside a later Step. Otherwise the name would already match and no change
        // would be seen.
        start();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < maxSeconds)
        {
            // Taken anew for each pass, so the result starts with the pass that makes the switch
            // and leaves out the downloads before it.
            long t0 = Stopwatch.GetTimestamp();
            var before = runtime.ActiveScreenName;
            var f = window.Step(runtime);
            if (runtime.ActiveScreenName == ScreenNames.MovieSelection && before != ScreenNames.MovieSelection)
            {
                // The pass that switches screens need not draw. Further passes run until one does,
                // and their time is part of the result.
                while (!f.Drawn)
                {
                    f = window.Step(runtime);
                }

                // Holds the drawn frame alone, while the returned time starts at the switching
                // pass, so the parts can add up to less than the total.
                LastBuild = f;
                return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }

        throw new InvalidOperationException($"the film menu never came (on {runtime.ActiveScreenName})");
    }

    private static void Settle(Runtime runtime, DesktopWindow window, double maxSeconds)
    {
        var sw = Stopwatch.StartNew();
        double quietSince = 0;
        // Returns after more than a second without requests or pending textures. At maxSeconds it
        // returns as well, without an error, so callers cannot assume that everything has landed.
        while (sw.Elapsed.TotalSeconds < maxSeconds)
        {
            window.Step(runtime);
            if (runtime.Http.InFlight > 0 || window.Textures.Pending > 0)
            {
                quietSince = sw.Elapsed.TotalSeconds;
            }
            else if (sw.Elapsed.TotalSeconds - quietSince > 1)
            {
                return;
            }
        }
    }

    /// <summary>The scroll area of the film grid: the one whose content holds the most entries.</summary>
    private static ScrollArea FilmGrid(Runtime runtime)
    {
        var areas = new List<ScrollArea>();
        foreach (var root in runtime.ActiveScreen!.Roots)
        {
            Collect(root, areas);
        }

        // An area without content counts as having 0 entries. MaxBy returns null for an empty list
        // of areas, and that becomes the exception.
        return areas.MaxBy(a => a.Content?.Children.Count ?? 0) ?? throw new InvalidOperationException("the film menu has no scroll area");
    }

    private static void Collect(ScreenObject o, List<ScrollArea> into)
    {
        // Checks the object itself before its children, so scroll areas nested in others are found
        // too.
        if (o.GetComponent<ScrollArea>() is { } a)
        {
            into.Add(a);
        }

        foreach (var c in o.Children)
        {
            Collect(c, into);
        }
    }

    /// <summary>The catalogue made by the sample generator with numbered names, imported by the server.</summary>
    internal static string MakeCatalogue(string dir, List<(string, string)> rows)
    {
        // The generator script stays in the source tree, so it is looked for upwards from the
        // folder the bench runs in. The bench therefore has to run from somewhere below the
        // repository root.
        var script = FindUp(Path.Combine("src", "Cartelera.CatalogueServer", "Data", "make-sample-catalogue.py"));
        var made = Path.Combine(dir, "catalogo");
        // Asks for 992 films, 1,000 less the 5 and 3 that come on top. Both steps finish before
        // the database path is returned, and a failure in either throws from Run.
        Run("python3", script, "--films", GeneratedFilms.ToString(s_inv), "--series", Series.ToString(s_inv), "--numbered", "--out", made);
        var db = Path.Combine(dir, "catalogue.db");
        var said = Run("dotnet", ServerDll(), "import", "--db", db, "--file", Path.Combine(made, "sample-catalogue.json"));
        rows.Add(("catalogue", said.Trim()));
        return db;
    }

    internal static Process StartServer(string db, int port)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ServerDll(), "serve", "--listen", $"http://127.0.0.1:{port}", "--db", db })
        {
            // ArgumentList quotes each argument itself, so a folder name with spaces stays in one
            // piece.
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi)!;
        // The output is read and dropped. With redirected streams that nobody reads, the pipe
        // would fill up and the server would block on its next write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    internal static void WaitForServer(string origin, Process server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 30)
        {
            // Checked before each attempt, so a server that fails at start-up is reported at once
            // with its exit code, not after 30 seconds.
            if (server.HasExited)
            {
                throw new InvalidOperationException($"the catalogue server ended with {server.ExitCode}");
            }

            try
            {
                // Any success status for this catalogue file counts as ready. A refused connection
                // or the two-second timeout is expected while the server starts, so the catches
                // below lead to another try.
                if (http.GetAsync(origin + "/Estreno2.txt").GetAwaiter().GetResult().IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("the catalogue server did not answer within 30 s");
    }

    private static string ServerDll() => Path.Combine(System.AppContext.BaseDirectory, "Cartelera.CatalogueServer.dll");

    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading them one after the other could deadlock once the tool filled the pipe not being
        // read.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            // Includes both streams, since tools differ in where they write their errors.
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} ended with {p.ExitCode}: {err.GetAwaiter().GetResult()}{output}");
        }

        return output;
    }

    private static string FindUp(string relative)
    {
        // Starts with the program's own folder and goes up through each parent; Parent is null at
        // the root, which ends the search.
        for (var d = new DirectoryInfo(System.AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var path = Path.Combine(d.FullName, relative);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException($"{relative} is not in any folder above {System.AppContext.BaseDirectory}");
    }

    internal static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// The order matches the "app / upload / list / draw" label of the rows that use it; change
    /// both together.
    /// </summary>
    private static string Parts(FrameStats f) => $"{f.AppMs:0.0} / {f.UploadMs:0.0} / {f.BuildMs:0.0} / {f.DrawMs:0.0} ms";

    /// <summary>A pass's own work (app, uploads, draw list, drawing), without the idle loop's sleep.</summary>
    internal static double Pass(FrameStats f) => f.AppMs + f.UploadMs + f.BuildMs + f.DrawMs;
}

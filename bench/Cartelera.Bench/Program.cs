/*
 * Chooses a benchmark from the first argument and prints its figures. Modes that open no window
 * here are sent off first; the others need a display, except decode. Results gather in two lists,
 * table rows for people and named values for tools, which Main prints at the end, while PrintNamed
 * handles benches that return ready-made text. The poster grid has its own path: GridBench builds
 * a runtime and window, Grid boots it and leaves its worst burst frame in BurstWorstMs, then
 * Visits and Idle go on with the same pair.
 */
using System.Diagnostics;
using System.Globalization;
using Cartelera.Desktop.Gallery;
using Cartelera.Desktop.Hosting;
using Cartelera.Desktop.Imaging;
using Cartelera.Platform;
using Cartelera.Platform.Device;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Widgets;

namespace Cartelera.Bench;

/// <summary>
/// Desktop frame costs in a real window. With a number (idle seconds, default 10): the 300-entry poster grid
/// (burst, app work, draw list, drawing), texture memory over ten visits, and the CPU of an idle screen. With
/// "scale": the app at 1,000 films and 300 series (<see cref="ScaleBench"/>) and the burst. With "video" and
/// "menu": the video path (<see cref="VideoBench"/>) and the idle film menu (<see cref="FilmMenuIdleBench"/>).
/// Figures other tools read are printed after the table as "name: value" lines. Run under a display (Xvfb will do).
/// </summary>
public static class Program
{
    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 after a finished run and 3 without a display; the modes handed over first return
    /// their own codes.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames")
        {
            return FrameCostBench.RunAndPrint();
        }

        if (args.Length > 0 && args[0] == "server")
        {
            return ServerBench.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "import")
        {
            return ImportBench.RunAsync(args[1..]).GetAwaiter().GetResult();
        }

        if (args.Length > 0 && args[0] == "localhost")
        {
            return LocalHostBench.Run(args[1..]);
        }

        if (!DisplayProbe.CanOpenDisplay() && (args.Length == 0 || args[0] != "decode"))
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 3;
        }

        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var rows = new List<(string What, string Value)>();
        var lines = new List<(string Name, double Value)>();
        // A number as the first argument is itself the idle time, so "30" reaches the default case
        // and is parsed there. Any other unknown word fails in that parse.
        string mode = args.Length > 0 ? args[0] : "10";
        switch (mode)
        {
            case "decode":
                // bench -- decode FILE: one image body through the poster decode path.
                DecodeBench.Run(args[1], rows, lines);
                break;
            case "video":
                // These benches print as they finish and return at once, so no empty table
                // follows.
                PrintNamed(run => VideoBench.Run(assets, args.Length > 1 ? double.Parse(args[1], s_inv) : 10, run));
                return 0;
            case "start":
                PrintNamed(run => StartBench.Run(args.Length > 1 ? int.Parse(args[1], s_inv) : 5, run));
                return 0;
            case "hostile":
                PrintNamed(run => HostilePeerBench.Run(assets, args.Length > 1 ? double.Parse(args[1], s_inv) : 40, args.Skip(2).ToList(), run));
                return 0;
            case "slowstart":
                // bench -- slowstart: a first start with every request held 0.5 s.
                SlowStartBench.Run(assets, lines, rows);
                break;
            case "menu":
                FilmMenuIdleBench.Run(assets, args.Length > 1 ? double.Parse(args[1], s_inv) : 10, rows);
                break;
            case "scale":
                // bench -- scale [IDLE_SECONDS]: every figure of the app at 1,000 films and 300 series.
                ScaleBench.Run(assets, args.Length > 1 ? double.Parse(args[1], s_inv) : 10, lines, rows);
                // The idle time of 0 is not used here, because burstOnly leaves out the idle part.
                GridBench(assets, rows, 0, burstOnly: true);
                // Has to follow GridBench, which sets the value.
                lines.Add(("burst.worst_frame_ms", BurstWorstMs));

                // Start-up and video figures, in the same run, after the app's own.
                Print(rows);
                // Both lists are emptied once printed, because the code after the switch prints
                // them too.
                rows.Clear();
                foreach (var (name, value) in lines)
                {
                    Console.WriteLine(string.Create(s_inv, $"{name}: {value:0.0}"));
                }

                lines.Clear();
                PrintNamed(run => StartBench.Run(5, run));
                PrintNamed(run => VideoBench.Run(assets, 10, run));
                break;
            default:
                GridBench(assets, rows, double.Parse(mode, s_inv), burstOnly: false);
                lines.Add(("burst.worst_frame_ms", BurstWorstMs));
                break;
        }

        Print(rows);
        foreach (var (name, value) in lines)
        {
            Console.WriteLine(string.Create(s_inv, $"{name}: {value:0.0}"));
        }

        return 0;
    }

    /// <summary>
    /// Prints after the bench has returned, so the named lines stay together below whatever it
    /// wrote itself. If it throws, none are printed.
    /// </summary>
    private static void PrintNamed(Action<List<(string Name, string Value)>> bench)
    {
        var named = new List<(string Name, string Value)>();
        bench(named);
        named.ForEach(l => Console.WriteLine($"{l.Name}: {l.Value}"));
    }

    /// <summary>The 300-entry poster grid (burst, steady, scroll), ten visits, and the idle gallery.</summary>
    private static void GridBench(string assets, List<(string, string)> rows, double idleSeconds, bool burstOnly)
    {
        // A fresh data folder for each call, so nothing stored by an earlier run affects the
        // figures.
        var dataDir = Directory.CreateTempSubdirectory("cartelera-bench-").FullName;
        var log = new DiagnosticLog();
        var runtime = new Runtime(new RuntimeServices
        {
            Log = log,
            Files = new FileStore(dataDir, assets),
            HttpTransport = new SystemHttpTransport(),
            ImageDecoder = new RaylibImageDecoder(),
            Device = new DesktopDeviceServices(log),
        });
        BenchScreens.Register(runtime, File.ReadAllBytes(Path.Combine(assets, WidgetGallery.PosterAsset)));
        WidgetGallery.Register(runtime);
        using (var window = DesktopWindow.Open(log, assets))
        {
            window.Attach(runtime);
            // Must come first: Grid boots the runtime, while Visits and Idle only load other
            // screens into it.
            Grid(runtime, window, rows, burstOnly);
            if (!burstOnly)
            {
                Visits(runtime, window, rows);
                Idle(runtime, window, rows, idleSeconds);
            }

            // Shuts the runtime down while the window it is attached to is still open; the data
            // folder is deleted after both are finished.
            runtime.Shutdown();
        }

        Directory.Delete(dataDir, recursive: true);
    }

    private static void Grid(Runtime runtime, DesktopWindow window, List<(string, string)> rows, bool burstOnly)
    {
        // Idle switches this and the next setting off again, because it measures the loop as it
        // normally runs.
        window.AlwaysDraw = true;
        window.Uncapped = true;

        // A first visit runs every path once (the code is compiled), so the burst measures the work.
        runtime.Boot(BenchScreens.Grid);
        var cold = ShowGrid(runtime, window);
        rows.Add(("grid: first visit (cold code), worst frame", $"{cold.Max(Total):0.00} ms in {cold.Count} frames"));
        // Leaves the grid for three frames, so that loading it again is a real switch of screens.
        runtime.LoadScreen(BenchScreens.Empty);
        for (int i = 0; i < 3; i++)
        {
            Step(runtime, window);
        }

        // The burst: 300 posters at once, 60 in view; frames from the switch until every visible one is on the card.
        runtime.LoadScreen(BenchScreens.Grid);
        var sw = Stopwatch.StartNew();
        var burst = ShowGrid(runtime, window);
        rows.Add(("grid: frames until 60 posters shown", $"{burst.Count} ({sw.Elapsed.TotalMilliseconds:0} ms)"));
        // Ranked by Total, so the next row can break down that one frame: 3 + 2 + 1 + 4 ms would
        // be a 10 ms frame.
        var worst = burst.MaxBy(Total);
        rows.Add(("grid: burst frame, worst (app+list+draw+upload)", $"{Total(worst):0.00} ms"));
        rows.Add(("grid: that frame's app / upload / list / draw", $"{worst.AppMs:0.0} / {worst.UploadMs:0.0} / {worst.BuildMs:0.0} / {worst.DrawMs:0.0} ms"));
        rows.Add(("grid: burst frames over 16 ms", $"{burst.Count(f => Total(f) > 16)} of {burst.Count}"));
        rows.Add(("grid: burst texture uploads, worst frame", $"{burst.Max(f => f.UploadMs):0.00} ms ({burst.Max(f => f.Uploads)} textures)"));
        // Set before the early return, since the scale mode runs the burst alone and reads this
        // afterwards.
        BurstWorstMs = Total(worst);
        if (burstOnly)
        {
            return;
        }

        // By now the posters are loaded, so these 300 frames show the running cost of an unchanged
        // grid.
        var steady = new List<FrameStats>();
        for (int i = 0; i < 300; i++)
        {
            steady.Add(Step(runtime, window));
        }

        rows.Add(("grid steady, app work (RunFrame) avg / max", $"{steady.Average(f => f.AppMs):0.00} / {steady.Max(f => f.AppMs):0.00} ms"));
        rows.Add(("grid steady, draw list avg / max", $"{steady.Average(f => f.BuildMs):0.00} / {steady.Max(f => f.BuildMs):0.00} ms"));
        rows.Add(("grid steady, drawing + swap avg / max", $"{steady.Average(f => f.DrawMs):0.00} / {steady.Max(f => f.DrawMs):0.00} ms"));
        // Frames divided by their summed time: 300 frames in 1.5 s give 200 fps.
        rows.Add(("grid steady, frame rate uncapped", $"{steady.Count / steady.Sum(f => f.Seconds):0.0} fps"));

        // Scrolling through all 300 entries brings the other posters in.
        var area = runtime.ActiveScreen!.FindComponent<ScrollArea>()!;
        var scroll = new List<FrameStats>();
        // The position falls to 0 at the end of the list. The limit of 240 steps of 40, 9,600 in
        // all, stops the loop if it never gets there.
        for (int i = 0; i < 240 && area.VerticalPosition > 0; i++)
        {
            area.ScrollBy(0, 40);
            scroll.Add(Step(runtime, window));
        }

        // Gives posters still waiting for upload up to 120 more frames, so the texture totals
        // below include them.
        for (int i = 0; i < 120 && window.Textures.Pending > 0; i++)
        {
            scroll.Add(Step(runtime, window));
        }

        rows.Add(("grid scrolled to the end: frames, worst, over 16 ms", $"{scroll.Count}, {scroll.Max(Total):0.00} ms, {scroll.Count(f => Total(f) > 16)}"));
        rows.Add(("grid scrolled: textures held / MB", $"{window.Textures.TextureCount} / {window.Textures.TextureBytes / 1048576.0:0.0}"));
    }

    /// <summary>The worst frame of the last burst, for the machine-read line.</summary>
    public static double BurstWorstMs { get; private set; }

    /// <summary>
    /// Steps until 60 textures are held and none is pending, or 20 seconds have passed; a timeout
    /// is not an error and shows only in the frame count. At least one frame is always taken, so
    /// callers can ask for the maximum of the list.
    /// </summary>
    private static List<FrameStats> ShowGrid(Runtime runtime, DesktopWindow window)
    {
        var frames = new List<FrameStats>();
        var sw = Stopwatch.StartNew();
        do
        {
            frames.Add(Step(runtime, window));
        }
        while ((window.Textures.TextureCount < 60 || window.Textures.Pending > 0) && sw.Elapsed.TotalSeconds < 20);
        return frames;
    }

    /// <summary>
    /// Similar figures over the ten visits mean that textures are released on leaving the grid;
    /// steadily rising ones mean that some are kept.
    /// </summary>
    private static void Visits(Runtime runtime, DesktopWindow window, List<(string, string)> rows)
    {
        var after = new List<string>();
        for (int visit = 0; visit < 10; visit++)
        {
            runtime.LoadScreen(BenchScreens.Empty);
            for (int i = 0; i < 3; i++)
            {
                Step(runtime, window);
            }

            // The same stop condition as in ShowGrid, so every visit is measured at the same state
            // of loading.
            runtime.LoadScreen(BenchScreens.Grid);
            var sw = Stopwatch.StartNew();
            do
            {
                Step(runtime, window);
            }
            while ((window.Textures.TextureCount < 60 || window.Textures.Pending > 0) && sw.Elapsed.TotalSeconds < 20);

            after.Add((window.Textures.TextureBytes / 1048576.0).ToString("0.0", s_inv));
        }

        runtime.LoadScreen(BenchScreens.Empty);
        for (int i = 0; i < 3; i++)
        {
            Step(runtime, window);
        }

        rows.Add(("texture MB after each of 10 grid visits", string.Join(" ", after)));
        rows.Add(("texture MB on the empty screen afterwards", $"{window.Textures.TextureBytes / 1048576.0:0.0} ({window.Textures.TextureCount} textures)"));
    }

    private static void Idle(Runtime runtime, DesktopWindow window, List<(string, string)> rows, double seconds)
    {
        // With forced drawing left on, every pass would draw and the idle figures would mean
        // nothing.
        window.AlwaysDraw = false;
        window.Uncapped = false;
        runtime.LoadScreen(WidgetGallery.ScreenName);
        var settle = Stopwatch.StartNew();
        // Five seconds are left unmeasured, so that loading the screen does not count as idle
        // work.
        while (settle.Elapsed.TotalSeconds < 5)
        {
            window.Step(runtime);
        }

        // The share is a fraction of one core: 0.031 is printed as 3.1 %.
        var (share, passes, drawn) = IdleMeter.Measure(runtime, window, seconds);
        rows.Add(($"idle widget gallery over {seconds:0} s: CPU", $"{share * 100:0.0} % of a core"));
        rows.Add(("idle widget gallery: passes / drawn frames", $"{passes} / {drawn}"));
    }

    private static void Print(List<(string What, string Value)> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"| {"measure",-58} | {"value",-28} |");
        // The dashes are two longer than the padded columns, 60 for 58 and 30 for 28, to cover the
        // spaces beside the text.
        Console.WriteLine($"|{new string('-', 60)}|{new string('-', 30)}|");
        foreach (var (what, value) in rows)
        {
            Console.WriteLine($"| {what,-58} | {value,-28} |");
        }
    }

    private static FrameStats Step(Runtime runtime, DesktopWindow window)
    {
        return window.Step(runtime);
    }

    /// <summary>
    /// The sum of the four measured stages in milliseconds. It leaves out the frame's Seconds,
    /// which the frame rate is worked out from.
    /// </summary>
    private static double Total(FrameStats f) => f.AppMs + f.UploadMs + f.BuildMs + f.DrawMs;
}

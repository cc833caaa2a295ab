/*
 * Publishes the two programs, starts a local catalogue server through ScaleBench and launches the
 * programs in turn, taking the time until each writes that its screen was drawn. Run controls the
 * sequence: one unmeasured start fills the shared data directory, then each round times the floor
 * and the application through Time. Starts that never report their screen are left out, and Median
 * reduces the rest to the figures added to the caller's list. The server and its data go away at
 * the end, while the published programs stay in a fixed temporary folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Cartelera.Bench;

/// <summary>
/// Start-up: the program published as scripts/run.sh publishes it, started on a catalogue server of its own
/// (the 1,000-film, 300-series catalogue of <see cref="ScaleBench"/>, on a free loopback port) with a warm data
/// directory, timed from its launch to the first
/// drawn frame of the film menu; and the floor, a bare Raylib-cs window built and published the same way, timed to
/// its first drawn frame. The median of several starts of each, taken in turns. Prints "start.warm_ms" and
/// "start.floor_ms". Needs a display (Xvfb will do).
/// </summary>
public static class StartBench
{
    /// <summary>
    /// Has to equal the screen name the program writes in its "drawn" line, as Time searches for
    /// that text.
    /// </summary>
    private const string FilmMenu = "MovieSelection";

    /// <summary>
    /// Adds to lines only at the end and only if both programs gave at least one time; with zero
    /// rounds, or when the film menu is not reached, the list stays as it was.
    /// </summary>
    public static void Run(int rounds, List<(string Name, string Value)> lines)
    {
        var root = RepoRoot();
        var work = Path.Combine(Path.GetTempPath(), "cartelera-bench-start");
        // Both are published before the server starts, so no build competes with the measured
        // starts.
        string desktop = Publish(root, "src/Cartelera.Desktop/Cartelera.Desktop.csproj", Path.Combine(work, "desktop"));
        string floor = Publish(root, "bench/Cartelera.Bench.Floor/Cartelera.Bench.Floor.csproj", Path.Combine(work, "floor"));
        var data = Directory.CreateTempSubdirectory("cartelera-bench-start-data-").FullName;
        Process? server = null;
        try
        {
            // The list passed here is thrown away, which keeps figures of catalogue making out of
            // this bench's results.
            var db = ScaleBench.MakeCatalogue(data, new List<(string, string)>());
            int port = FreePort();
            // Assigned to the outer variable before the wait, so the finally block can stop the
            // server if waiting throws.
            server = ScaleBench.StartServer(db, port);
            string catalogueUrl = $"http://127.0.0.1:{port}";
            ScaleBench.WaitForServer(catalogueUrl, server);

            // Passed to the first start and the measured ones alike: the same data folder is what
            // makes the later starts warm, and both addresses lead to the local server.
            var env = new Dictionary<string, string>
            {
                ["CARTELERA_DATA_DIR"] = Path.Combine(data, "app"),
                ["CARTELERA_CATALOGUE_URL"] = catalogueUrl,
                ["CARTELERA_POSTER_URL"] = catalogueUrl,
            };

            // The first start fills the data directory (lists, info files, posters); the measured ones find it warm.
            if (Time(Path.Combine(desktop, "Cartelera.Desktop"), env, FilmMenu, settle: 4) is null)
            {
                Console.Error.WriteLine("start: the program did not reach the film menu");
                return;
            }

            var app = new List<double>();
            var bare = new List<double>();
            // Alternating the two spreads a slow spell of the machine over both instead of loading
            // it on one.
            for (int i = 0; i < rounds; i++)
            {
                if (Time(Path.Combine(floor, "Cartelera.Bench.Floor"), new Dictionary<string, string>(), "Suelo", settle: 0.3) is { } f)
                {
                    bare.Add(f);
                }

                if (Time(Path.Combine(desktop, "Cartelera.Desktop"), env, FilmMenu, settle: 0.3) is { } a)
                {
                    app.Add(a);
                }
            }

            // The floor gives the application's time its meaning, so neither is reported without
            // the other.
            if (app.Count > 0 && bare.Count > 0)
            {
                lines.Add(("start.warm_ms", Median(app).ToString("0", CultureInfo.InvariantCulture)));
                lines.Add(("start.floor_ms", Median(bare).ToString("0", CultureInfo.InvariantCulture)));
                // The single times keep the order of the rounds, because Median sorts a copy.
                lines.Add(("start.warm_ms_all", string.Join(" ", app.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))));
                lines.Add(("start.floor_ms_all", string.Join(" ", bare.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))));
            }
        }
        finally
        {
            // The server is ended and given up to 5 s to exit before its data folder is deleted.
            if (server is { HasExited: false })
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit(5000);
            }

            server?.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Needs at least one value. An odd count gives the middle one (900, 700, 800 gives 800), an
    /// even count the mean of the middle two (700, 800, 900, 1500 gives 850).
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>Milliseconds from launch to the line saying <paramref name="screen"/> was drawn; the program then ends.</summary>
    private static double? Time(string program, Dictionary<string, string> env, string screen, double settle)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }

        string marker = $"drawn \"{screen}\"";
        // Completed by the first matching line; TrySetResult ignores later ones.
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Started before the launch, so creating the process counts towards the time.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.Contains(marker, StringComparison.Ordinal))
            {
                seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // Gives up after 30 s; the program is then still killed below and the result is null.
        bool reached = seen.Task.Wait(TimeSpan.FromSeconds(30));
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        if (!p.HasExited)
        {
            p.Kill();
        }

        p.WaitForExit();
        // Result is read only when the task has completed, since it would otherwise block for
        // good.
        return reached ? seen.Task.Result : null;
    }

    /// <summary>
    /// Builds in Release for linux-x64 without bundling the runtime and returns the output folder.
    /// The working directory is the repository root because the project paths are relative to it.
    /// </summary>
    private static string Publish(string root, string project, string output)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-o", output, "-v", "quiet", "-nologo" })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Read in the background while the next line drains standard output; reading one after the
        // other could block dotnet on the pipe left waiting.
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish {project} failed:\n{outText}\n{err.Result}");
        }

        return output;
    }

    /// <summary>
    /// The root is the nearest folder above the binaries that holds the solution file.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cartelera.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository (Cartelera.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Lets the system pick an unused port and closes the listener, so the server can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

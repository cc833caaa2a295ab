/*
 * Builds a catalogue in a temporary folder, loads it into SQLite in this process, then starts two
 * server processes and one nginx over it and prints what wrk measures against them as "name:
 * value" lines. Run holds the whole sequence, and its order matters: the database is filled before
 * the servers start, and a server must answer before its bytes can become nginx's static files.
 * StartServe and StartNginx return only once their process is ready, and Run keeps the returned
 * processes in one list that its finally block stops before deleting the folder. CPU time comes
 * from /proc and the stop signal from libc, so this runs on Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Cartelera.CatalogueServer.Database;
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Import;

namespace Cartelera.Bench;

/// <summary>
/// The catalogue server under load ("bench -- server [SECONDS]"): requests a second at 200 connections (wrk) for the
/// info record, the 1,000-title film list and a poster, against one instance, two instances behind nginx (the
/// documented configuration), and nginx serving static files of the same bytes, all in one run on loopback. The
/// instances are "serve" processes on one SQLite file with a catalogue of real size.
/// </summary>
public static partial class ServerBench
{
    private const int Connections = 200;

    /// <summary>
    /// Command-line arguments, wrk's output and the printed values all use a decimal point, so
    /// parsing and formatting must not follow the machine's locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 once the measures are printed and 3 when wrk or nginx is not at a listed path.
    /// Other failures leave as exceptions, after the finally block has run. The optional first
    /// argument is the length in seconds of each measured run; the warm-up runs keep their own
    /// fixed lengths.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], Inv) : 5;
        var wrk = new[] { "/usr/bin/wrk", "/usr/local/bin/wrk" }.FirstOrDefault(File.Exists);
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        if (wrk is null || nginx is null)
        {
            Console.Error.WriteLine("The server bench needs wrk and nginx (scripts/install-system-packages.sh installs them).");
            return 3;
        }

        var dir = Directory.CreateTempSubdirectory("cartelera-server-bench-").FullName;
        var processes = new List<Process>();
        try
        {
            var db = Path.Combine(dir, "catalogue.db");
            var file = Path.Combine(dir, "scale.json");
            File.WriteAllBytes(file, ScaleCatalogue.Build());
            Import(db, File.ReadAllBytes(file));

            // Chosen before nginx runs, because each instance is given nginx's address as its
            // --public-url when it starts.
            var nginxPort = FreePort();
            var staticPort = FreePort();
            var ports = new[] { FreePort(), FreePort() };
            foreach (var port in ports)
            {
                processes.Add(StartServe(port, nginxPort, db, Path.Combine(dir, "data")));
            }

            using var http = new HttpClient();
            var one = $"http://127.0.0.1:{ports[0]}";
            var paths = new (string Name, string Path)[]
            {
                ("info", "/BaseDatos/PeliculasGenerosEnlaces.php?peli=Pelicula0001"),
                ("list", "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php"),
                ("poster", "/wp-content/M5HC1PW7/Pelicula0001.jpg"),
            };

            // nginx's static twin of each answer: the same bytes, from files.
            var root = Path.Combine(dir, "static");
            Directory.CreateDirectory(root);
            var sizes = new Dictionary<string, int>();
            foreach (var (name, path) in paths)
            {
                // GetByteArrayAsync throws on an error status, so an error page cannot become the
                // static twin. The file takes the short name ("info", "list", "poster"), which is
                // also its path on the static server.
                var bytes = http.GetByteArrayAsync(one + path).GetAwaiter().GetResult();
                File.WriteAllBytes(Path.Combine(root, name), bytes);
                sizes[name] = bytes.Length;
            }

            processes.Add(StartNginx(nginx, dir, nginxPort, ports, staticPort, root));
            foreach (var (_, path) in paths)
            {
                http.GetAsync($"http://127.0.0.1:{nginxPort}{path}").GetAwaiter().GetResult().Dispose();
            }

            // Warm every path of both instances first: tiered compilation settles under load, not in one short run.
            foreach (var (_, path) in paths)
            {
                foreach (var port in ports)
                {
                    Wrk(wrk, $"http://127.0.0.1:{port}{path}", 3);
                }
            }

            var rows = new List<(string Name, string Value)>();
            // Keyed "target.name", such as "one.list". The ratio rows after the loops look up
            // these exact keys, so a renamed target or path must be renamed there too.
            var rps = new Dictionary<string, double>();
            foreach (var (name, path) in paths)
            {
                rows.Add(($"server.{name}_bytes", sizes[name].ToString(Inv)));
                foreach (var (target, url) in new[]
                {
                    ("one", one + path),
                    ("two_nginx", $"http://127.0.0.1:{nginxPort}{path}"),
                    ("nginx_static", $"http://127.0.0.1:{staticPort}/{name}"),
                })
                {
                    // A short run first, so nginx's cache and connections are in place.
                    Wrk(wrk, url, 1);
                    // Read after the short run has ended, so the difference covers the measured
                    // run alone. It counts the first instance only, which is why the per-core row
                    // is limited to the "one" target: there that instance takes the whole load.
                    var cpuBefore = CpuSeconds(processes[0]);
                    var (requests, p99, total) = Wrk(wrk, url, seconds);
                    var cpu = CpuSeconds(processes[0]) - cpuBefore;
                    rps[$"{target}.{name}"] = requests;
                    rows.Add(($"server.{target}.{name}_rps", requests.ToString("0", Inv)));
                    rows.Add(($"server.{target}.{name}_p99_ms", p99.ToString("0.00", Inv)));
                    if (target == "one" && cpu > 0)
                    {
                        // Requests per CPU-second of the instance: what one core of it serves.
                        rows.Add(($"server.one.{name}_per_core_rps", (total / cpu).ToString("0", Inv)));
                    }
                }
            }

            // A ratio of 0.500 means the instance serves half the requests a second that nginx
            // does for the same bytes. In two_instances_vs_one, 2.000 would be a perfect doubling.
            rows.Add(("server.list_ratio_vs_nginx", (rps["one.list"] / rps["nginx_static.list"]).ToString("0.000", Inv)));
            rows.Add(("server.info_ratio_vs_nginx", (rps["one.info"] / rps["nginx_static.info"]).ToString("0.000", Inv)));
            rows.Add(("server.poster_ratio_vs_nginx", (rps["one.poster"] / rps["nginx_static.poster"]).ToString("0.000", Inv)));
            rows.Add(("server.two_instances_vs_one", (rps["two_nginx.list"] / rps["one.list"]).ToString("0.000", Inv)));
            rows.Add(("server.cores", Environment.ProcessorCount.ToString(Inv)));
            // Printed only after the last measure, so a run that fails midway writes no partial
            // results to standard output.
            foreach (var (name, value) in rows)
            {
                Console.WriteLine($"{name}: {value}");
            }

            return 0;
        }
        finally
        {
            // The processes go first, so none of them is still writing into the folder while it is
            // being deleted.
            foreach (var process in processes)
            {
                Stop(process);
            }

            try
            {
                // An IOException here is swallowed, so a folder that cannot be removed neither
                // fails a finished run nor hides the exception that ended it.
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The migration comes first because the two writes need its tables. A null Content means the
    /// import was rejected, and its problems become the exception's message.
    /// </summary>
    private static void Import(string db, byte[] file)
    {
        var database = new CatalogueDatabase(db);
        database.MigrateAsync(CancellationToken.None).GetAwaiter().GetResult();
        var repository = new CatalogueRepository(database);
        repository.ReplaceAnimeAsync(FixedData.Instance.Anime, CancellationToken.None).GetAwaiter().GetResult();
        var result = CatalogueImporter.ImportAsync(repository, file, "bench", FixedData.Instance, null, CancellationToken.None).GetAwaiter().GetResult();
        if (result.Content is null)
        {
            throw new InvalidDataException(string.Join("; ", result.Problems));
        }
    }

    private static Process StartServe(int port, int nginxPort, string db, string data)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Cartelera.CatalogueServer.dll"), "serve", "--listen", $"http://127.0.0.1:{port}",
            "--public-url", $"http://127.0.0.1:{nginxPort}", "--db", db, "--data", data, "--drain-seconds", "0",
        })
        {
            info.ArgumentList.Add(a);
        }

        // Server GC as a deployment would run it.
        info.Environment["DOTNET_gcServer"] = "1";
        var process = Process.Start(info)!;
        // The output handler runs on another thread, so this event carries the ready signal back
        // to the waiting caller.
        var ready = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // The server's ready line must begin with exactly this text; with other wording the
            // wait below runs its full 60 seconds and throws. Data is null when the stream ends,
            // hence the comparison with true.
            if (e.Data?.StartsWith("Press Ctrl+C", StringComparison.Ordinal) == true)
            {
                ready.Set();
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine(e.Data); };
        // Both pipes are read for as long as the process lives, since a redirected pipe that
        // nobody empties fills up and blocks the writer.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException("serve did not start");
        }

        return process;
    }

    /// <summary>
    /// Runs the documented configuration with only its ports, cache folder and pacing changed. The
    /// filter drops lines that start with "limit_req " including the space, so a limit_req_zone
    /// line would stay.
    /// </summary>
    private static Process StartNginx(string nginx, string dir, int port, int[] instances, int staticPort, string root)
    {
        var site = File.ReadAllText(DocumentedConfiguration());
        // Writes one server line per instance in place of the first matched block; the count of 1
        // leaves any later block alone.
        site = UpstreamServers().Replace(site, string.Join("\n", instances.Select(p => $"    server 127.0.0.1:{p} max_fails=1 fail_timeout=2s;")) + "\n", 1);
        // string.Replace changes nothing when the text is absent, so both searched texts must
        // match the documented file letter for letter.
        site = site.Replace("listen 8000 reuseport;", $"listen 127.0.0.1:{port} reuseport;", StringComparison.Ordinal)
            .Replace("/var/cache/nginx/cartelera", Path.Combine(dir, "nginx-cache"), StringComparison.Ordinal);

        // The lists are paced per client address, and wrk's 200 connections share one: capacity is measured unpaced.
        site = string.Join('\n', site.Split('\n').Where(line => !line.TrimStart().StartsWith("limit_req ", StringComparison.Ordinal)));
        // The nginx.conf written next includes this file inside its http block. Its temp paths,
        // pid and log stay in the bench's folder, so they go away with it. As root, the workers
        // must run as root too, because the temporary folder is open to its owner only.
        File.WriteAllText(Path.Combine(dir, "cartelera.conf"), site);

        // The same number of workers for the proxy and the static server: they are one nginx.
        File.WriteAllText(Path.Combine(dir, "nginx.conf"), $$"""
            {{(Environment.UserName == "root" ? "user root;" : "")}}
            daemon off;
            worker_processes auto;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/nginx-error.log warn;
            events { worker_connections 8192; }
            http {
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                default_type text/plain;
                access_log off;
                include {{dir}}/cartelera.conf;
                server {
                    listen 127.0.0.1:{{staticPort}} reuseport;
                    root {{root}};
                    etag on;
                    open_file_cache max=100;
                }
            }
            """);

        // With "daemon off" nginx stays in the foreground, so this Process is the master that Stop
        // later signals.
        var info = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-p", dir, "-c", Path.Combine(dir, "nginx.conf") })
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        // A refused connection throws SocketException and is tried again after 50 ms, for up to 10
        // seconds.
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            try
            {
                using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                socket.Connect(IPAddress.Loopback, staticPort);
                return process;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        throw new InvalidOperationException("nginx did not start");
    }

    /// <summary>Requests a second and the 99th percentile latency of a time-bounded wrk run at 200 connections.</summary>
    private static (double Rps, double P99Ms, double Requests) Wrk(string wrk, string url, double seconds)
    {
        // A quarter of the cores, held between 2 and 8: 4 cores give 2 threads, 16 give 4 and 64
        // give 8.
        var threads = Math.Clamp(Environment.ProcessorCount / 4, 2, 8);
        var info = new ProcessStartInfo(wrk) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The duration is passed in whole seconds and is at least 1, so 0.2 becomes "1s".
        // Math.Round takes halves to the even number: 2.5 gives "2s" and 3.5 gives "4s". The
        // --latency switch makes wrk print the percentiles read below.
        foreach (var a in new[] { "-t", threads.ToString(Inv), "-c", Connections.ToString(Inv), "-d", Math.Max(1, Math.Round(seconds)).ToString("0", Inv) + "s", "--latency", url })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Read to the end before waiting, as wrk could otherwise block on a full pipe and never
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var rps = RequestsPerSecond().Match(output);
        var p99 = Percentile99().Match(output);
        if (!rps.Success)
        {
            throw new InvalidOperationException("wrk said: " + output + process.StandardError.ReadToEnd());
        }

        // Error answers can be cheaper than real ones and would distort the rate, so a run
        // containing them is rejected.
        if (output.Contains("Non-2xx", StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"{url} gave errors under load: {output}");
        }

        var total = RequestsInAll().Match(output);
        // Only the rate is required. A missing percentile becomes NaN and a missing total 0, which
        // the rows then show.
        return (
            double.Parse(rps.Groups[1].Value, Inv),
            p99.Success ? Milliseconds(p99.Groups[1].Value, p99.Groups[2].Value) : double.NaN,
            total.Success ? double.Parse(total.Groups[1].Value, Inv) : 0);
    }

    /// <summary>User and system CPU time of a process so far, from /proc (clock ticks of 1/100 s).</summary>
    private static double CpuSeconds(Process process)
    {
        // The second field is the command name in brackets and may hold spaces, so splitting
        // starts after the last ')'. Index 0 is then the third field, the state, and indexes 11
        // and 12 are fields 14 and 15, user and system ticks. For example, 150 and 50 ticks give
        // 2.0 seconds.
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], Inv) + long.Parse(fields[12], Inv)) / 100.0;
    }

    /// <summary>
    /// The switch binds tighter than the multiplication, so it yields the factor: "850" with "us"
    /// gives 0.85, and "1.2" with "s" gives 1200.
    /// </summary>
    private static double Milliseconds(string value, string unit) => double.Parse(value, Inv) * unit switch
    {
        "us" => 0.001,
        "ms" => 1,
        "s" => 1000,
        _ => double.NaN,
    };

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            // Signal 15 is SIGTERM, which lets the server and nginx shut down in order. The result
            // is ignored because the wait decides: after 10 seconds the process and its children
            // are killed outright.
            _ = Kill(process.Id, 15);
            if (!process.WaitForExit(10_000))
            {
                process.Kill(entireProcessTree: true);
            }
        }

        process.Dispose();
    }

    private static string DocumentedConfiguration()
    {
        // Climbs from the program's folder towards the root and takes the first match, so the
        // bench must run from somewhere inside the source tree.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "docs", "nginx", "cartelera.conf");
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("docs/nginx/cartelera.conf");
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. Disposing the listener on return releases it
        // for the child process to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle, so a gentler signal needs
    /// the libc call.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// The outer + joins consecutive server lines into one match, so a single replacement covers
    /// the whole block. A line needs exactly this indent, address and a space after the port to
    /// count.
    /// </summary>
    [GeneratedRegex(@"(    server 127\.0\.0\.1:\d+ [^\n]*\n?)+")]
    private static partial Regex UpstreamServers();

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RequestsPerSecond();

    /// <summary>
    /// Takes 600123 from a line such as "600123 requests in 5.10s".
    /// </summary>
    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex RequestsInAll();

    /// <summary>
    /// From "99%    1.20ms" it takes "1.20" and "ms". A value in another unit does not match, and
    /// Wrk then reports NaN.
    /// </summary>
    [GeneratedRegex(@"99%\s+([0-9.]+)(us|ms|s)")]
    private static partial Regex Percentile99();
}

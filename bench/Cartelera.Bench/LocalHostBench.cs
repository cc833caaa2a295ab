/*
 * Measures a loopback file server from outside, as a separate process, so that its memory and
 * speed can be set beside nginx's. Run picks one of three modes: Serve hosts a file, Hostile loads
 * a small server with many requests and half-sent ones, and Compare does the full run, Hostile
 * included. Compare starts this same program again in Serve mode through StartOurs, waits for both
 * ports, fetches over bare sockets and reads memory from /proc while the servers are still alive.
 * Each started process has to be stopped before the temporary directory it uses is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cartelera.App.Catalogue;
using Cartelera.App.Playback;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.Bench;

/// <summary>
/// The loopback file server against nginx in the same run: a generated 1 GB file fetched whole by 1 client and
/// by 8 at once from each, and the server's peak memory. With "--serve FILE --seconds S" it only serves FILE
/// through <see cref="LocalHost"/> on 127.0.0.1:8080 (or --port) for S seconds, so other clients can try it.
/// </summary>
public static class LocalHostBench
{
    private const string Screen = "ServidorLocal";
    /// <summary>
    /// 1,073,741,824 bytes. The report shows it as 1024 MB, while throughput is counted in decimal
    /// GB of 1e9 bytes.
    /// </summary>
    private const long FileBytes = 1L << 30;
    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// When both are given, --serve wins over --hostile; with neither, the full comparison runs.
    /// The result becomes the exit code of the process.
    /// </summary>
    public static int Run(string[] args)
    {
        string? serve = Option(args, "--serve");
        if (serve is not null)
        {
            double seconds = double.Parse(Option(args, "--seconds") ?? "60", s_inv);
            int port = int.Parse(Option(args, "--port") ?? "8080", s_inv);
            return Serve(Path.GetFullPath(serve), port, seconds);
        }

        if (args.Contains("--hostile"))
        {
            string dir = Directory.CreateTempSubdirectory("cartelera-localhost-bench-").FullName;
            try
            {
                Hostile(dir);
                return 0;
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }

        return Compare();
    }

    /// <summary>
    /// Returns 2 when the file does not exist, 1 when the server does not come up, and 0 after the
    /// serving time has passed.
    /// </summary>
    private static int Serve(string file, int port, double seconds)
    {
        if (!File.Exists(file))
        {
            Console.Error.WriteLine("no such file: " + file);
            return 2;
        }

        string url = "http://127.0.0.1:" + port.ToString(s_inv) + "/";
        using var host = new TestHost(
            h =>
            {
                h.Runtime.Layouts.Register(Screen, s =>
                {
                    var o = s.Add(new ScreenObject("Servidor"));
                    o.AddComponent(new LocalHost { url = url, seriesList = o.AddComponent(new SeriesList()) });
                });
                h.Runtime.Layouts.Register("Fin", s => s.Add(new ScreenObject("Vacia")));
            },
            dataDir: Path.GetDirectoryName(file));
        // The file's folder is the host's data directory, so the link is the bare file name. It is
        // stored before the screen with the LocalHost component is loaded.
        new SeriesList(host.Runtime).SetChapterLink(Path.GetFileName(file));
        host.LoadScreen(Screen);

        var until = Stopwatch.StartNew();
        // Readiness is read from the log: this exact line means the server listens. A "Could not
        // listen" line or ten seconds without either ends the wait, and the whole log is printed
        // to explain it.
        while (!host.LogSink.Lines.Contains("Listening to Client"))
        {
            if (host.LogSink.Lines.Any(l => l.Contains("Could not listen", StringComparison.Ordinal)) || until.Elapsed.TotalSeconds > 10)
            {
                Console.Error.WriteLine(string.Join('\n', host.LogSink.Lines));
                return 1;
            }

            Thread.Sleep(10);
        }

        Console.WriteLine("serving " + file + " at " + url + " for " + seconds.ToString(s_inv) + " s");
        Console.Out.Flush();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        // Moving to the empty screen leaves the server's screen before the host is disposed.
        host.LoadScreen("Fin");
        return 0;
    }

    /// <summary>
    /// Returns 3 when nginx is missing. Otherwise both servers run side by side for the whole
    /// measurement, and the memory figures are taken after the throughput rounds that raise them.
    /// </summary>
    private static int Compare()
    {
        if (!File.Exists("/usr/sbin/nginx"))
        {
            Console.Error.WriteLine("nginx is not installed (scripts/install-system-packages.sh)");
            return 3;
        }

        string dir = Directory.CreateTempSubdirectory("cartelera-localhost-bench-").FullName;

        // nginx's workers may run as another user than its master.
        if (!OperatingSystem.IsWindows())
        {
            // These bits are 755 in octal: the owner has full access, others may list and enter. A
            // new temporary directory on Unix is open to its owner alone, which would keep such a
            // worker from reading the file.
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        }
        // Declared outside the try so that the finally block can stop whichever of the two was
        // started; both stop methods accept null.
        Process? ours = null;
        Process? nginx = null;
        try
        {
            // The name must match the path that Fetch requests, which nginx looks up under this
            // directory.
            string file = Path.Combine(dir, "grande.mp4");
            MakeFile(file);
            int ourPort = FreePort();
            int nginxPort = FreePort();
            ours = StartOurs(file, ourPort);
            nginx = StartNginx(dir, nginxPort);
            WaitPort(ourPort);
            WaitPort(nginxPort);

            // Alternating rounds, best of five, so a busy moment of the machine hits both sides alike.
            double one = 0, oneNginx = 0;
            var rounds = new List<string>();
            for (int round = 0; round < 5; round++)
            {
                double a = Throughput(ourPort, 1);
                double b = Throughput(nginxPort, 1);
                // Each round's own ratio is kept as well, since the two best figures may come from
                // different rounds.
                rounds.Add((a / b).ToString("0.00", s_inv));
                one = Math.Max(one, a);
                oneNginx = Math.Max(oneNginx, b);
            }

            double eight = Throughput(ourPort, 8);
            double eightNginx = Throughput(nginxPort, 8);
            // Read while the process is alive, because its /proc entry disappears when it ends.
            long peak = PeakKb(ours.Id);
            long nginxPeak = NginxPeakKb(dir);
            long smallPeak = SmallFilePeakKb(dir);
            Hostile(dir);

            Console.WriteLine($"localhost throughput: {one:0.00} GB/s (1 client), {eight:0.00} GB/s (8 clients)");
            Console.WriteLine($"nginx throughput: {oneNginx:0.00} GB/s (1 client), {eightNginx:0.00} GB/s (8 clients)");
            Console.WriteLine($"localhost/nginx throughput: {one / oneNginx:0.00} (1 client), {eight / eightNginx:0.00} (8 clients)");
            Console.WriteLine($"localhost/nginx 1 client, each round: {string.Join(" ", rounds)}");
            Console.WriteLine($"localhost peak memory: {peak / 1024.0:0.0} MB (whole process, file of {FileBytes >> 20} MB), {smallPeak / 1024.0:0.0} MB (file of 1 MB, same clients)");
            Console.WriteLine($"nginx peak memory: {nginxPeak / 1024.0:0.0} MB (all its processes)");
            return 0;
        }
        finally
        {
            // The servers go first and the directory last: stopping nginx reads the configuration
            // and pid file stored there.
            Stop(ours);
            StopNginx(nginx, dir);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Writes 1,024 blocks of 1 MB. The fixed seed gives the same bytes on every run.
    /// </summary>
    private static void MakeFile(string path)
    {
        var block = new byte[1 << 20];
        new Random(14).NextBytes(block);
        // A buffer size of 0 turns off FileStream's own buffering, as the blocks are already
        // large.
        using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
        for (long done = 0; done < FileBytes; done += block.Length)
        {
            // Changes one byte so that neighbouring blocks differ; the byte wraps round after 256
            // blocks.
            block[0]++;
            f.Write(block);
        }
    }

    /// <summary>Our server in a child process on a new 1 MB file at <paramref name="path"/>, on a free port.</summary>
    private static (Process Server, int Port) StartOnSmallFile(string path)
    {
        // WriteAllBytes does not create folders, and callers pass a subfolder that does not exist
        // yet. They must also wait for the port and stop the returned process.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[1 << 20]);
        int port = FreePort();
        return (StartOurs(path, port), port);
    }

    /// <summary>
    /// Runs this program again in Serve mode. The 3,600 seconds are an upper limit; callers stop
    /// the process once they have their figures.
    /// </summary>
    private static Process StartOurs(string file, int port)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // When started through the dotnet host, the process path is dotnet itself, so the assembly
        // must come first in the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(LocalHostBench).Assembly.Location);
        }

        // The first word is the one Program.Main hands to this class; the rest is what Run parses.
        foreach (var a in new[] { "localhost", "--serve", file, "--seconds", "3600", "--port", port.ToString(s_inv) })
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

    /// <summary>
    /// Starts nginx with everything it writes kept under the temporary directory. "daemon off"
    /// keeps the master in the started process, so the returned Process is the one to wait for or
    /// kill. In this raw string only doubled braces insert values; single ones belong to nginx's
    /// syntax.
    /// </summary>
    private static Process StartNginx(string dir, int port)
    {
        string conf = Path.Combine(dir, "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process on;
            worker_processes auto;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log;
            events { worker_connections 256; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                default_type application/octet-stream;
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{dir}};
                }
            }
            """);
        var info = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false, RedirectStandardError = true };
        // The -e option also covers the time before the configuration is read, when nginx would
        // otherwise open its built-in error log path.
        foreach (var a in new[] { "-c", conf, "-p", dir, "-e", Path.Combine(dir, "error.log") })
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

    /// <summary>GB/s of file bytes delivered to <paramref name="clients"/> reading the whole file at once.</summary>
    private static double Throughput(int port, int clients)
    {
        // The clock runs from before the first connection until the last client has finished, so
        // connecting counts too.
        var sw = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(_ => Task.Run(() => Fetch(port))).ToArray();
        Task.WaitAll(tasks);
        double seconds = sw.Elapsed.TotalSeconds;
        foreach (var t in tasks)
        {
            // A short answer would make the speed look better than it is, so it stops the bench.
            // More than the file's size is accepted because transfer framing is counted.
            if (t.Result < FileBytes)
            {
                throw new InvalidOperationException($"a client got {t.Result} bytes of {FileBytes}");
            }
        }

        // For example, 8 clients done after 4 seconds give 8 * 1,073,741,824 / 4 / 1e9, about 2.15
        // GB/s in total, not per client.
        return clients * (double)FileBytes / seconds / 1e9;
    }

    /// <summary>Reads one whole response off a bare socket; the count includes the little framing there is.</summary>
    private static long Fetch(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, port);
        // "Connection: close" makes the server end the connection after the answer, which is what
        // ends the receive loop with 0 bytes.
        socket.Send(Encoding.ASCII.GetBytes($"GET /grande.mp4 HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n"));
        var buffer = new byte[1 << 20];
        long total = 0;
        long head = -1;
        int n;
        while ((n = socket.Receive(buffer)) > 0)
        {
            if (head < 0)
            {
                // The head ends after the four bytes of the blank line: found at index 196, it
                // makes a head of 200 bytes, which is subtracted from the total.
                head = buffer.AsSpan(0, n).IndexOf("\r\n\r\n"u8) + 4;
            }

            total += n;
        }

        return total - head;
    }

    /// <summary>
    /// What any local process can do: 20,000 requests of one byte (memory before and after, in the same process),
    /// then a new client's answer time beside 1,000 connections that sent half a request head, against the same
    /// time with none.
    /// </summary>
    private static void Hostile(string dir)
    {
        var (server, port) = StartOnSmallFile(Path.Combine(dir, "hostile", "capitulo.mp4"));
        try
        {
            WaitPort(port);
            // Warms the server up, so that code compiled and memory taken by the first requests
            // are not counted as growth.
            FirstBytes(port, 500);
            double idleMs = MedianAnswerMs(port);
            // A pause lets finished connections wind down before memory is read; the reading after
            // the load gets the same pause.
            Thread.Sleep(1000);
            double before = RssKb(server.Id) / 1024.0;
            // Four workers with 5,000 requests each make the 20,000 named in the output.
            Parallel.For(0, 4, _ => FirstBytes(port, 5000));
            Thread.Sleep(1000);
            double after = RssKb(server.Id) / 1024.0;

            var stalled = new List<Socket>();
            double attackedMs;
            try
            {
                for (int i = 0; i < 1000; i++)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    // Listed before connecting, so the finally block also closes a socket whose
                    // connect or send failed.
                    stalled.Add(s);
                    s.Connect(IPAddress.Loopback, port);
                    // The head has no closing blank line, so the server has to go on waiting for
                    // the rest of it.
                    s.Send("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: "u8);
                }

                Thread.Sleep(500);
                // Measured while the stalled sockets are still open; closing them first would make
                // this the idle case again.
                attackedMs = MedianAnswerMs(port);
            }
            finally
            {
                foreach (var s in stalled)
                {
                    s.Dispose();
                }
            }

            Console.WriteLine($"localhost.rss_mb_before_requests: {before:0.0}");
            Console.WriteLine($"localhost.rss_mb_after_20000_requests: {after:0.0}");
            Console.WriteLine($"localhost.new_client_ms_idle: {idleMs:0.00}");
            Console.WriteLine($"localhost.new_client_ms_under_1000_half_heads: {attackedMs:0.00}");
        }
        finally
        {
            Stop(server);
        }
    }

    /// <summary>
    /// Sends the requests one after another, each on its own connection, asking for the first byte
    /// only.
    /// </summary>
    private static void FirstBytes(int port, int count)
    {
        var request = Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nRange: bytes=0-0\r\n\r\n");
        var buffer = new byte[4096];
        for (int i = 0; i < count; i++)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 60000 };
            socket.Connect(IPAddress.Loopback, port);
            socket.Send(request);
            // Reads until the server closes the connection. If nothing arrives for 60 seconds, the
            // receive timeout raises a SocketException instead of hanging the bench.
            while (socket.Receive(buffer) > 0)
            {
            }
        }
    }

    /// <summary>The median time of 21 one-byte requests, each on a new connection, from connect to the end of the answer.</summary>
    private static double MedianAnswerMs(int port)
    {
        var times = new List<double>();
        for (int i = 0; i < 21; i++)
        {
            var sw = Stopwatch.StartNew();
            FirstBytes(port, 1);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }

        times.Sort();
        // With 21 sorted values, index 10 has ten on either side, so no averaging is needed.
        return times[times.Count / 2];
    }

    /// <summary>The same server and the same rounds of clients on a 1 MB file: its peak memory, for comparison.</summary>
    private static long SmallFilePeakKb(string dir)
    {
        // The file carries the name Fetch asks for. It calls Fetch directly because Throughput
        // rejects any answer shorter than the 1 GB file.
        var (server, port) = StartOnSmallFile(Path.Combine(dir, "small", "grande.mp4"));
        try
        {
            WaitPort(port);
            for (int round = 0; round < 5; round++)
            {
                Fetch(port);
            }

            // Five single fetches and then eight at once repeat the load of Compare, so the two
            // peaks differ by file size alone.
            Task.WaitAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => Fetch(port))).ToArray());
            return PeakKb(server.Id);
        }
        finally
        {
            Stop(server);
        }
    }

    /// <summary>
    /// The kernel's high-water mark of resident memory, which does not fall when memory is
    /// released.
    /// </summary>
    private static long PeakKb(int pid) => StatusKb(pid, "VmHWM:");

    /// <summary>
    /// Resident memory at this moment, so it can fall again between two readings.
    /// </summary>
    private static long RssKb(int pid) => StatusKb(pid, "VmRSS:");

    /// <summary>
    /// Reads one memory field, in kB, from the Linux status file of a process; a field that is not
    /// listed gives 0.
    /// </summary>
    private static long StatusKb(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                // Splitting on spaces puts the number second: a line with the field name, 5120 and
                // kB yields 5120.
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], s_inv);
            }
        }

        return 0;
    }

    /// <summary>
    /// Adds up peaks of separate processes, so memory pages they share are counted once for each.
    /// Processes that end or cannot be read during the scan are skipped.
    /// </summary>
    private static long NginxPeakKb(string dir)
    {
        // The master and its workers: every process whose command line names this run's configuration.
        long sum = 0;
        foreach (var proc in Directory.GetDirectories("/proc").Select(Path.GetFileName))
        {
            // Process folders in /proc have numeric names; the other entries are passed over.
            if (int.TryParse(proc, s_inv, out int pid))
            {
                try
                {
                    string? parent = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("PPid:", StringComparison.Ordinal));
                    string cmd = File.ReadAllText($"/proc/{pid}/cmdline");
                    if (cmd.Contains(dir, StringComparison.Ordinal) || (parent is not null && IsNginxMaster(parent, dir)))
                    {
                        sum += PeakKb(pid);
                    }
                }
                catch (IOException)
                {
                    // Gone meanwhile.
                }
                catch (UnauthorizedAccessException)
                {
                    // Not ours.
                }
            }
        }

        return sum;
    }

    /// <summary>
    /// Looks at the parent because nginx workers replace their command line with a title that no
    /// longer holds the path.
    /// </summary>
    private static bool IsNginxMaster(string ppidLine, string dir)
    {
        // The line has a tab between name and number, so the last piece of "PPid:", tab, "1234" is
        // 1234.
        string ppid = ppidLine.Split('\t', StringSplitOptions.RemoveEmptyEntries)[^1].Trim();
        try
        {
            return File.ReadAllText($"/proc/{ppid}/cmdline").Contains(dir, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Tries to connect every 50 ms until something accepts. After 30 seconds the exception filter
    /// no longer matches, so the last SocketException reaches the caller.
    /// </summary>
    private static void WaitPort(int port)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (sw.Elapsed.TotalSeconds < 30)
            {
                Thread.Sleep(50);
            }
        }
    }

    private static void StopNginx(Process? nginx, string dir)
    {
        if (nginx is null)
        {
            return;
        }

        // Through its own pid file, so the master takes its workers with it.
        var info = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false, RedirectStandardError = true };
        // The options repeat those of StartNginx, since the stop command finds the pid file
        // through the same configuration.
        foreach (var a in new[] { "-c", Path.Combine(dir, "nginx.conf"), "-p", dir, "-e", Path.Combine(dir, "error.log"), "-s", "stop" })
        {
            info.ArgumentList.Add(a);
        }

        using (var stop = Process.Start(info)!)
        {
            stop.WaitForExit(10000);
        }

        // The stop command only sends the signal, so the master's own exit is awaited; after ten
        // seconds it is killed.
        if (!nginx.WaitForExit(10000))
        {
            Stop(nginx);
        }

        nginx.Dispose();
    }

    /// <summary>
    /// Accepts null and a process that has already ended, so finally blocks can call it without
    /// checks. It also disposes the object, which must not be used afterwards.
    /// </summary>
    private static void Stop(Process? process)
    {
        if (process is null)
        {
            return;
        }

        try
        {
            if (!process.HasExited)
            {
                // Our own child, by its id: nginx's master ends its workers on this signal.
                process.Kill();
                process.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        process.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed before returning so that
    /// the server can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Gives the argument after the name, or null when the name is absent or last. "--port" at the
    /// very end therefore falls back to the default.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

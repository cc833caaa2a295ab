/*
 * Runs a real nginx process in front of catalogue server instances for tests. StartAsync rewrites
 * the documented site configuration for the given ports, wraps it in a main configuration inside a
 * new temporary folder, starts nginx and polls the port until it accepts a connection. The
 * returned object owns both the process and the folder, and DisposeAsync ends the first before
 * deleting the second.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Cartelera.CatalogueServer.Tests.TestSupport;

/// <summary>
/// The system's nginx running the project's own configuration (docs/nginx/cartelera.conf) on a free loopback port,
/// with its instances, cache and temporary files of its own; stopped with the object.
/// </summary>
public sealed partial class NginxServer : IAsyncDisposable
{
    /// <summary>
    /// Tried in order; StartAsync takes the first path that exists.
    /// </summary>
    private static readonly string[] NginxPaths = ["/usr/sbin/nginx", "/usr/bin/nginx"];

    private readonly Process _process;
    private readonly string _directory;

    private NginxServer(Process process, string directory, int port)
    {
        _process = process;
        _directory = directory;
        Port = port;
        Url = new Uri($"http://127.0.0.1:{port}/");
    }

    public int Port { get; }

    public Uri Url { get; }

    /// <summary>The documented configuration, found from the test binaries up to the repository.</summary>
    public static string DocumentedConfiguration()
    {
        // Climbs one parent at a time from the binaries' folder, so the depth of the build output
        // does not matter; the search ends when the root has no parent.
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

    /// <summary>Reserves a free loopback port (free when it returns, for the caller to bind).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which can be read only after Start;
        // disposing the listener on return releases it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Starts nginx in front of the instances on the given loopback ports, listening on <paramref name="port"/>.</summary>
    public static async Task<NginxServer> StartAsync(IReadOnlyList<int> instancePorts, int port)
    {
        var nginx = NginxPaths.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (scripts/install-system-packages.sh installs it).");
        var directory = Path.Combine(Path.GetTempPath(), "cartelera-nginx-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(directory);

        var site = await File.ReadAllTextAsync(DocumentedConfiguration());
        // Swaps the first block of upstream server lines for one line per instance: ports 5001 and
        // 5002 give two lines. The pattern also consumes the block's last line break, so one is
        // added back.
        site = UpstreamServers().Replace(site, string.Join("\n", instancePorts.Select(p => $"    server 127.0.0.1:{p} max_fails=1 fail_timeout=2s;")) + "\n", 1);
        // Both searched texts must match the documented configuration exactly, because Replace
        // leaves the text as it is when it finds nothing.
        site = site.Replace("listen 8000 reuseport;", $"listen 127.0.0.1:{port};", StringComparison.Ordinal)
            .Replace("/var/cache/nginx/cartelera", Path.Combine(directory, "cache"), StringComparison.Ordinal);
        await File.WriteAllTextAsync(Path.Combine(directory, "cartelera.conf"), site);

        // Started as root, nginx would by default run its workers under an unprivileged account,
        // which might not be able to use this folder; "user root;" keeps them as root. For other
        // users the line stays blank.
        var root = Environment.UserName == "root";
        // With "daemon off" the started process remains the nginx master, so its exit can be
        // watched and its id signalled. The pid file, log, temporary paths and cache all lie in
        // this run's folder, which keeps runs apart.
        await File.WriteAllTextAsync(Path.Combine(directory, "nginx.conf"), $$"""
            {{(root ? "user root;" : "")}}
            daemon off;
            worker_processes 2;
            pid {{directory}}/nginx.pid;
            error_log {{directory}}/error.log warn;
            events { worker_connections 4096; }
            http {
                client_body_temp_path {{directory}}/body;
                proxy_temp_path {{directory}}/proxy;
                fastcgi_temp_path {{directory}}/fastcgi;
                uwsgi_temp_path {{directory}}/uwsgi;
                scgi_temp_path {{directory}}/scgi;
                default_type application/octet-stream;
                include {{directory}}/cartelera.conf;
            }
            """);

        var info = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", directory, "-c", Path.Combine(directory, "nginx.conf") })
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info)!;
        // The output is read and dropped, because a redirected pipe that nobody reads can fill up
        // and block nginx.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var server = new NginxServer(process, directory, port);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Checked before each attempt, so a rejected configuration fails at once with nginx's
            // log instead of using up the ten seconds.
            if (process.HasExited)
            {
                throw new InvalidOperationException("nginx stopped: " + ReadLog(directory));
            }

            try
            {
                // An accepted TCP connection counts as ready; no HTTP request is sent, so the
                // instances behind nginx need not answer yet. A refused one is retried after 50
                // ms.
                using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }

        await server.DisposeAsync();
        throw new InvalidOperationException("nginx did not listen: " + ReadLog(directory));
    }

    public async ValueTask DisposeAsync()
    {
        // Signals only a live process, since the id of an ended one may be given to another.
        if (!_process.HasExited)
        {
            // SIGQUIT: graceful stop of the master and its workers.
            _ = Kill(_process.Id, 3);
            // Open requests get ten seconds to finish; after that the master and its workers are
            // killed together.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
            }
        }

        _process.Dispose();
        // Deleting the folder is best effort: a file still held or protected leaves it behind
        // without failing the test.
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string ReadLog(string directory)
    {
        var log = Path.Combine(directory, "error.log");
        return File.Exists(log) ? File.ReadAllText(log) : "(no log)";
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"(    server 127\.0\.0\.1:\d+ [^\n]*\n?)+")]
    private static partial Regex UpstreamServers();
}

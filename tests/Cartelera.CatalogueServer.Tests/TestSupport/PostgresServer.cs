using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Npgsql;

namespace Cartelera.CatalogueServer.Tests.TestSupport;

/// <summary>
/// A real PostgreSQL (the system's package) with a cluster of its own in a temporary folder, on a free loopback
/// port. The shared one is started on first use and stopped when the test run ends; one started with
/// <see cref="StartNewAsync"/> (and its streaming standby) is stopped by its owner. As root the server runs as the
/// "postgres" user (or "nobody"), which owns the folder. Each caller gets a database of its own.
/// </summary>
public sealed class PostgresServer : IAsyncDisposable
{
    private const string User = "cartelera";

    /// <summary>
    /// Lazy runs StartAsync once even when test classes ask in parallel, and all of them await the
    /// same task. A failed start is kept too, so later callers get the same exception rather than a
    /// new attempt.
    /// </summary>
    private static readonly Lazy<Task<PostgresServer>> SharedServer = new(StartAsync);

    private readonly Process _process;
    private readonly string _directory;
    private readonly string _bin;
    private readonly string? _account;
    private int _databases;

    private PostgresServer(Process process, string directory, int port, string bin, string? account)
    {
        _process = process;
        _directory = directory;
        _bin = bin;
        _account = account;
        Port = port;
    }

    /// <summary>Whether the server process has ended.</summary>
    public bool HasExited => _process.HasExited;

    public int Port { get; }

    /// <summary>The one server of this test run.</summary>
    public static Task<PostgresServer> SharedAsync() => SharedServer.Value;

    /// <summary>The connection string of the cluster's "postgres" database.</summary>
    public string AdminConnectionString => ConnectionString("postgres");

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = User, Database = database, Timeout = 10 }.ConnectionString;

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // The counter is incremented atomically, so parallel callers get different names: in
        // process 4321 the first two are catalogue_4321_1 and catalogue_4321_2. The name holds
        // only lowercase letters, digits and underscores, so it needs no quoting in the statement
        // below.
        var name = $"catalogue_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        await using var connection = new NpgsqlConnection(AdminConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // The C locale compares text by bytes, so ordering does not vary with the machine's
        // locale. Copying template0 allows the encoding and locale to be stated freely, whereas a
        // copy of template1 must match its settings.
        command.CommandText = $"CREATE DATABASE {name} ENCODING 'UTF8' LC_COLLATE 'C' LC_CTYPE 'C' TEMPLATE template0;";
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    private static Task<PostgresServer> StartAsync() => StartNewAsync(stopAtExit: true);

    /// <summary>A cluster of its own (a primary that a standby can follow); the caller disposes it.</summary>
    public static async Task<PostgresServer> StartNewAsync(bool stopAtExit = true)
    {
        var bin = FindBinaries();
        var account = Environment.UserName == "root" ? FindAccount() : null;
        var directory = await OwnFolderAsync(account);
        var data = Path.Combine(directory, "data");
        var init = await RunAsync(
            Path.Combine(bin, "initdb"),
            ["-D", data, "-U", User, "--auth=trust", "-E", "UTF8", "--locale=C", "--no-sync"],
            account);
        if (init.ExitCode != 0)
        {
            throw new InvalidOperationException("initdb failed: " + init.Output);
        }

        return await RunClusterAsync(bin, account, directory, stopAtExit);
    }

    /// <summary>
    /// A streaming standby of this server: a base backup taken over the replication protocol, started on a port
    /// of its own; it follows every commit until it is promoted.
    /// </summary>
    public async Task<PostgresServer> StartStandbyAsync()
    {
        var directory = await OwnFolderAsync(_account);
        var backup = await RunAsync(
            Path.Combine(_bin, "pg_basebackup"),
            ["-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", User,
             "-D", Path.Combine(directory, "data"), "-R", "-X", "stream", "--checkpoint=fast", "--no-sync"],
            _account);
        if (backup.ExitCode != 0)
        {
            throw new InvalidOperationException("pg_basebackup failed: " + backup.Output);
        }

        return await RunClusterAsync(_bin, _account, directory, stopAtExit: true);
    }

    /// <summary>Makes a standby the primary (and waits until it takes writes).</summary>
    public async Task PromoteAsync()
    {
        await using var connection = new NpgsqlConnection(AdminConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT pg_promote(true, 30);";
        await command.ExecuteScalarAsync();
    }

    /// <summary>A fast shutdown (clients cut, the cluster left clean), the folder kept.</summary>
    public Task StopAsync()
    {
        Stop(deleteFolder: false);
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        Stop();
        return ValueTask.CompletedTask;
    }

    private static async Task<string> OwnFolderAsync(string? account)
    {
        var directory = Path.Combine(Path.GetTempPath(), "cartelera-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(directory);
        if (account is not null)
        {
            await RunAsync("chown", [account, directory]);
        }

        return directory;
    }

    private static async Task<PostgresServer> RunClusterAsync(string bin, string? account, string directory, bool stopAtExit)
    {
        var data = Path.Combine(directory, "data");
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var process = Start(
                Path.Combine(bin, "postgres"),
                ["-D", data, "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", directory,
                 "-c", "listen_addresses=127.0.0.1", "-c", "fsync=off", "-c", "synchronous_commit=off",
                 "-c", "full_page_writes=off", "-c", "max_connections=300", "-c", "shared_buffers=32MB"],
                account);
            var server = new PostgresServer(process, directory, port, bin, account);
            if (await server.WaitReadyAsync(TimeSpan.FromSeconds(20)))
            {
                if (stopAtExit)
                {
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Stop();
                }

                return server;
            }

            server.Stop(deleteFolder: false);
            if (attempt >= 2)
            {
                throw new InvalidOperationException("PostgreSQL did not start: " + string.Join(Environment.NewLine, Log));
            }
        }
    }

    /// <summary>
    /// Polls by opening real connections, since the server can refuse clients while it is still
    /// starting. Returns false on timeout, or early once the process has exited, for instance
    /// because its port was taken.
    /// </summary>
    private async Task<bool> WaitReadyAsync(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !_process.HasExited)
        {
            try
            {
                await using var connection = new NpgsqlConnection(AdminConnectionString);
                await connection.OpenAsync();
                return true;
            }
            catch (Exception ex) when (ex is NpgsqlException or SocketException or TimeoutException)
            {
                await Task.Delay(100);
            }
        }

        return false;
    }

    private void Stop(bool deleteFolder = true)
    {
        if (deleteFolder && !Directory.Exists(_directory))
        {
            return;
        }

        try
        {
            if (!_process.HasExited)
            {
                // SIGINT: fast shutdown, clients cut, the cluster left clean.
                _ = Kill(_process.Id, 2);
                if (!_process.WaitForExit(10_000))
                {
                    _process.Kill();
                }
            }
        }
        catch (InvalidOperationException)
        {
        }

        if (deleteFolder)
        {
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
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static string FindBinaries()
    {
        var root = "/usr/lib/postgresql";
        // Picks the highest version that has both programs. Versions are compared as numbers, so
        // 10 ranks above 9, which text order would reverse; a folder name that is not a whole
        // number, such as 9.6, counts as 0 and comes last.
        var bin = Directory.Exists(root)
            ? Directory.GetDirectories(root)
                .Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "postgres")) && File.Exists(Path.Combine(b, "initdb")))
                .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
                .FirstOrDefault()
            : null;
        return bin ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (the postgresql package; scripts/install-system-packages.sh installs it).");
    }

    private static string FindAccount()
    {
        // The first colon-separated field of each passwd line is the account name.
        var passwd = File.ReadAllLines("/etc/passwd").Select(l => l.Split(':')[0]).ToHashSet();
        return passwd.Contains("postgres") ? "postgres" : "nobody";
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Runs a program (as the account, through setpriv, which execs it so the process id is its own).</summary>
    private static Process Start(string program, IReadOnlyList<string> args, string? account, bool capture = false)
    {
        // Run from the temporary folder: the account may not be allowed to look at the test's own folder.
        var info = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        if (account is null)
        {
            info.FileName = program;
        }
        else
        {
            // setpriv switches to the account's user and group and drops root's supplementary
            // groups. The "--" ends its own options, so the program's arguments are not taken for
            // them.
            info.FileName = "setpriv";
            foreach (var a in new[] { "--reuid=" + account, "--regid=" + GroupOf(account), "--clear-groups", "--", program })
            {
                info.ArgumentList.Add(a);
            }
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info)!;
        // When capturing, the caller reads the streams itself; a Process stream cannot be read
        // both by line events and directly.
        if (!capture)
        {
            // The server's own log is not needed by the tests; drain it so it never blocks on a full pipe.
            process.OutputDataReceived += (_, e) => Keep(e.Data);
            process.ErrorDataReceived += (_, e) => Keep(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        return process;
    }

    /// <summary>
    /// Holds the latest server output for the error thrown when no attempt succeeds. It is a
    /// concurrent queue because the output and error handlers can run on different threads.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> Log = new();

    private static void Keep(string? line)
    {
        if (line is not null)
        {
            Log.Enqueue(line);
            // Drops the oldest lines beyond 200, so a long run does not grow the queue without
            // limit.
            while (Log.Count > 200 && Log.TryDequeue(out _))
            {
            }
        }
    }

    private static async Task<(int ExitCode, string Output)> RunAsync(string program, IReadOnlyList<string> args, string? account = null)
    {
        using var process = Start(program, args, account, capture: true);
        // Both reads start before the wait. Waiting first could hang, with the child blocked on a
        // full pipe and never exiting.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output + await errors);
    }

    private static string GroupOf(string account)
    {
        // The colon in the prefix stops "postgres" from matching a longer name such as
        // "postgres2". Field 3 is the primary group id: "postgres:x:112:118:..." gives "118".
        var line = File.ReadAllLines("/etc/passwd").First(l => l.StartsWith(account + ":", StringComparison.Ordinal));
        return line.Split(':')[3];
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;

namespace Cartelera.Desktop.Web;

/// <summary>
/// One headless browser started by this program, spoken to over the DevTools pipe. It ends with
/// <see cref="Dispose"/>, and when the program exits; the pipe also makes the browser quit by itself
/// if this program dies without a chance to end it.
/// </summary>
internal sealed class ChromiumProcess : IDisposable
{
    private static readonly ConcurrentDictionary<ChromiumProcess, byte> s_live = new();
    private static readonly ConcurrentDictionary<Process, string> s_starting = new();
    private static int s_exitHooked;

    private readonly Process _process;
    private readonly string _root;
    private int _disposed;

    private ChromiumProcess(Process process, string root, CdpConnection connection)
    {
        _process = process;
        _root = root;
        Connection = connection;
    }

    public CdpConnection Connection { get; }

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the browser and waits until it answers; throws <see cref="CdpException"/> when it does not.</summary>
    public static async Task<ChromiumProcess> StartAsync(string executable, int width, int height, IReadOnlyCollection<string> trustedKeyHashes, TimeSpan timeout)
    {
        HookProcessExit();
        // The owner's id in the name lets the next start remove the profile of a run that was killed.
        var root = Directory.CreateTempSubdirectory(Hosting.LeftoverSweep.BrowserProfilePrefix + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-").FullName;
        var profile = Path.Combine(root, "profile");
        Directory.CreateDirectory(profile);
        var inPath = Path.Combine(root, "in");
        var outPath = Path.Combine(root, "out");
        if (Libc.mkfifo(inPath, 0x180) != 0 || Libc.mkfifo(outPath, 0x180) != 0)
        {
            TryDelete(root);
            throw new CdpException("could not make the DevTools pipes in " + root);
        }

        // .NET cannot hand fds 3 and 4 to a child, so a shell opens the pipes there and becomes the browser;
        // every value goes in as a separate argument or variable, never through the command text.
        var psi = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec \"$0\" \"$@\" 3<\"$CDP_IN\" 4>\"$CDP_OUT\"");
        psi.ArgumentList.Add(executable);
        foreach (var a in ChromiumLauncher.Arguments(profile, width, height, ChromiumLauncher.RunningAsRoot(), trustedKeyHashes))
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["CDP_IN"] = inPath;
        psi.Environment["CDP_OUT"] = outPath;

        Process process;
        try
        {
            process = Process.Start(psi) ?? throw new CdpException("the browser did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            TryDelete(root);
            throw new CdpException("the browser did not start: " + e.Message, e);
        }

        // A run that ends while the browser starts still ends the browser and removes its profile.
        s_starting[process] = root;
        try
        {
            return await Connect(process, root, inPath, outPath, timeout).ConfigureAwait(false);
        }
        finally
        {
            s_starting.TryRemove(process, out _);
        }
    }

    private static async Task<ChromiumProcess> Connect(Process process, string root, string inPath, string outPath, TimeSpan timeout)
    {
        // Its dbus complaints are harmless, but an undrained pipe would stall it.
        process.ErrorDataReceived += static (_, _) => { };
        process.OutputDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();

        var openWrite = Task.Run(() => new FileStream(inPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1));
        var openRead = Task.Run(() => new FileStream(outPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1));
        var opened = Task.WhenAll(openWrite, openRead);
        if (await Task.WhenAny(opened, process.WaitForExitAsync(), Task.Delay(timeout)).ConfigureAwait(false) != opened)
        {
            UnblockOpens(inPath, outPath);
            Kill(process);
            DisposeOpened(openWrite, openRead);
            TryDelete(root);
            throw new CdpException("the browser did not open its DevTools pipe");
        }

        File.Delete(inPath);
        File.Delete(outPath);
        var connection = new CdpConnection(openWrite.Result, openRead.Result);
        var browser = new ChromiumProcess(process, root, connection);
        s_live[browser] = 0;
        connection.Start();
        try
        {
            await connection.SendAsync("Browser.getVersion", timeout: timeout).ConfigureAwait(false);
        }
        catch (CdpException)
        {
            browser.Dispose();
            throw new CdpException(process.HasExited
                ? $"the browser exited at start with code {process.ExitCode}"
                : "the browser did not answer in time");
        }

        return browser;
    }

    /// <summary>Asks the browser to close, waits briefly, then kills what is left and removes its profile.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        s_live.TryRemove(this, out _);
        try
        {
            if (!_process.HasExited)
            {
                _ = Connection.SendAsync("Browser.close", timeout: TimeSpan.FromSeconds(2));
                if (!_process.WaitForExit(TimeSpan.FromSeconds(3)))
                {
                    Kill(_process);
                    _process.WaitForExit(TimeSpan.FromSeconds(2));
                }
            }
        }
        finally
        {
            Connection.Dispose();
            _process.Dispose();
            TryDelete(_root);
        }
    }

    private static void HookProcessExit()
    {
        if (Interlocked.Exchange(ref s_exitHooked, 1) == 0)
        {
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => KillAll();
        }
    }

    private static void KillAll()
    {
        foreach (var (process, root) in s_starting)
        {
            s_starting.TryRemove(process, out _);
            Kill(process);
            TryDelete(root);
        }

        foreach (var browser in s_live.Keys)
        {
            s_live.TryRemove(browser, out _);
            Kill(browser._process);
            TryDelete(browser._root);
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    private static void UnblockOpens(params string[] fifos)
    {
        // Opening a FIFO for reading and writing never blocks, and it completes the opens still waiting on it.
        foreach (var path in fifos)
        {
            try
            {
                using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void DisposeOpened(params Task<FileStream>[] opens)
    {
        foreach (var t in opens)
        {
            t.ContinueWith(
                static done =>
                {
                    if (done.IsCompletedSuccessfully)
                    {
                        done.Result.Dispose();
                    }
                },
                TaskScheduler.Default);
        }
    }

    private static void TryDelete(string dir)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, recursive: true);
                }

                return;
            }
            catch (IOException)
            {
                // The browser's last writes may still be landing; under load they take a while.
                Thread.Sleep(50);
            }
            catch (UnauthorizedAccessException)
            {
                return;
            }
        }
    }
}

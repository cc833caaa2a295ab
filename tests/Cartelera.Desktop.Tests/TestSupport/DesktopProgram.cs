using System.Diagnostics;
using System.Text;
using Cartelera.Desktop.Hosting;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>The built desktop program running as a child process with its own data folder.</summary>
public sealed class DesktopProgram : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stderr = new();
    private readonly string _dataDir;
    private readonly bool _ownsDataDir;

    private DesktopProgram(Process process, string dataDir, bool ownsDataDir = true)
    {
        _process = process;
        _dataDir = dataDir;
        _ownsDataDir = ownsDataDir;
    }

    public string DataDir => _dataDir;

    public string Stderr
    {
        get
        {
            lock (_stderr)
            {
                return _stderr.ToString();
            }
        }
    }

    public int Id => _process.Id;

    public static DesktopProgram Start(string? display, params string[] args) => StartIn(display, dataDir: null, env: null, args);

    /// <summary>Starts it with <paramref name="environment"/> over the defaults (a catalogue link, for example).</summary>
    public static DesktopProgram Start(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        StartIn(display, dataDir: null, environment?.ToDictionary(kv => kv.Key, kv => (string?)kv.Value), args);

    /// <summary>
    /// Starts the program on a data folder of the caller's (kept when the program ends), or a fresh one when
    /// <paramref name="dataDir"/> is null; <paramref name="env"/> adds variables, a null value removes one.
    /// </summary>
    public static DesktopProgram StartIn(string? display, string? dataDir, IReadOnlyDictionary<string, string?>? env, params string[] args) =>
        Launch(display, dataDir, env, "--default-signal=INT,HUP", args);

    /// <summary>Starts it with <paramref name="signals"/> ("INT,HUP") ignored, as a background job of a script or nohup does.</summary>
    public static DesktopProgram StartIgnoring(string? display, string signals, params string[] args) =>
        Launch(display, dataDir: null, env: null, "--ignore-signal=" + signals, args);

    // Through env, which sets how the program finds SIGINT and SIGHUP at its start: else it inherits this test
    // run's, and a run started in the background (a shell's "&" without job control) has SIGINT ignored.
    private static DesktopProgram Launch(string? display, string? dataDir, IReadOnlyDictionary<string, string?>? env, string signalSetting, string[] args)
    {
        bool owns = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "cartelera-desktop-test-" + Guid.NewGuid().ToString("N"));
        if (owns)
        {
            Directory.CreateDirectory(dataDir);
        }
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(signalSetting);
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cartelera.Desktop.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["CARTELERA_DATA_DIR"] = dataDir;

        // A catalogue link of its own keeps the program from starting the embedded server on the shared port.
        psi.Environment["CARTELERA_CATALOGUE_URL"] = "http://127.0.0.1:9";
        if (display is null)
        {
            psi.Environment.Remove("DISPLAY");
        }
        else
        {
            psi.Environment["DISPLAY"] = display;
        }

        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null)
            {
                psi.Environment.Remove(k);
            }
            else
            {
                psi.Environment[k] = v;
            }
        }

        var p = Process.Start(psi)!;
        var program = new DesktopProgram(p, dataDir, owns);
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (program._stderr)
                {
                    program._stderr.AppendLine(e.Data);
                }
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return program;
    }

    /// <summary>The log file with each entry's time taken off, so lines compare with the texts written.</summary>
    public string Log => string.Join('\n', RawLog.Split('\n').Select(l => Platform.Diagnostics.LogText.StartsEntry(l) ? l[Platform.Diagnostics.LogText.TimePrefixLength..] : l));

    /// <summary>The log file as it stands, times and all.</summary>
    public string RawLog
    {
        get
        {
            var path = Path.Combine(_dataDir, DesktopHost.LogFileName);
            if (!File.Exists(path))
            {
                return string.Empty;
            }

            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Sends a signal (15 SIGTERM, 2 SIGINT, 1 SIGHUP, 9 SIGKILL) to the program's process.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public void WaitForLogLine(string line, double seconds = 15)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            if (Log.Split('\n').Any(l => l.TrimEnd('\r') == line))
            {
                return;
            }

            if (HasExited)
            {
                break;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"The log never had \"{line}\". Log:\n{Log}\nstderr:\n{Stderr}");
    }

    public int WaitForExit(double seconds = 20)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException($"The program did not end within {seconds} s. stderr:\n{Stderr}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        if (!_ownsDataDir)
        {
            return;
        }

        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

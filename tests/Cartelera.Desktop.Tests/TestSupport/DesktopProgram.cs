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

    private DesktopProgram(Process process, string dataDir)
    {
        _process = process;
        _dataDir = dataDir;
    }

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

    public static DesktopProgram Start(string? display, params string[] args) => Start(display, null, args);

    /// <summary>Starts it with <paramref name="environment"/> over the defaults (a catalogue link, for example).</summary>
    public static DesktopProgram Start(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "cartelera-desktop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cartelera.Desktop.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["CARTELERA_DATA_DIR"] = dataDir;

        // A catalogue link of its own keeps the program from starting the embedded server on the shared port.
        psi.Environment["CARTELERA_CATALOGUE_URL"] = "http://127.0.0.1:9";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        if (display is null)
        {
            psi.Environment.Remove("DISPLAY");
        }
        else
        {
            psi.Environment["DISPLAY"] = display;
        }

        var p = Process.Start(psi)!;
        var program = new DesktopProgram(p, dataDir);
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

    public string Log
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

    public string DataDir => _dataDir;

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
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

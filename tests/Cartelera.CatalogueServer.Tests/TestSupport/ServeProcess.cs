using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cartelera.CatalogueServer.Tests.TestSupport;

/// <summary>
/// The standalone "serve" command in a process of its own (optionally with a lowered descriptor limit), its output
/// kept line by line; started once it says it listens, and ended with SIGTERM (then killed) when disposed.
/// </summary>
public sealed class ServeProcess : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    private ServeProcess(Process process)
    {
        Process = process;
    }

    public Process Process { get; }

    public int Id => Process.Id;

    public IReadOnlyCollection<string> Lines => _lines;

    /// <summary>Starts "serve" with the arguments and waits (30 s at most) until it is listening.</summary>
    public static async Task<ServeProcess> StartAsync(IReadOnlyList<string> arguments, int? descriptorLimit = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Cartelera.CatalogueServer.dll");
        ProcessStartInfo info;
        if (descriptorLimit is { } limit)
        {
            // The shell lowers its own limit and becomes the server: the arguments go as its positional ones.
            info = new ProcessStartInfo("sh");
            foreach (var a in new[] { "-c", $"ulimit -n {limit} && exec dotnet \"$@\"", "sh", dll, "serve" })
            {
                info.ArgumentList.Add(a);
            }
        }
        else
        {
            info = new ProcessStartInfo("dotnet");
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add("serve");
        }

        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        var serve = new ServeProcess(Process.Start(info)!);
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        serve.Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                serve._lines.Enqueue(line);
                if (line.StartsWith("Press Ctrl+C", StringComparison.Ordinal))
                {
                    listening.TrySetResult();
                }
            }
        };
        serve.Process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) serve._lines.Enqueue(line); };
        serve.Process.BeginOutputReadLine();
        serve.Process.BeginErrorReadLine();
        try
        {
            await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            serve.Dispose();
            throw new InvalidOperationException("serve did not start: " + string.Join(Environment.NewLine, serve._lines));
        }

        return serve;
    }

    /// <summary>Sends SIGTERM, as an operator stopping the instance would.</summary>
    public void Terminate() => Assert.Equal(0, Kill(Process.Id, 15));

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            _ = Kill(Process.Id, 15);
            if (!Process.WaitForExit(10_000))
            {
                Process.Kill();
            }
        }

        Process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}

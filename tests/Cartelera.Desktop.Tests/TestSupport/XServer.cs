using System.Diagnostics;
using Cartelera.Desktop.Hosting;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>
/// The X display the window tests use: the one in DISPLAY when it opens, or else an Xvfb of our own on
/// a free display number, started once and ended when the test process ends.
/// </summary>
public static class XServer
{
    private static readonly Lazy<string?> s_display = new(Start);
    private static Process? s_xvfb;

    public static string? Display => s_display.Value;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Missing()
    {
        foreach (var tool in new[] { "xdotool", "import" })
        {
            if (Which(tool) is null)
            {
                return $"{tool} is not installed (apt-get install -y xdotool imagemagick)";
            }
        }

        if (!DisplayProbe.CanOpenDisplay() && Which("Xvfb") is null)
        {
            return "no display and no Xvfb (apt-get install -y xvfb)";
        }

        return null;
    }

    public static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static string? Start()
    {
        if (DisplayProbe.CanOpenDisplay())
        {
            return Environment.GetEnvironmentVariable("DISPLAY");
        }

        if (Which("Xvfb") is not { } xvfb)
        {
            return null;
        }

        for (int n = 140; n < 200; n++)
        {
            if (Taken(n))
            {
                continue;
            }

            var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }

            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            for (int i = 0; i < 100 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    s_xvfb = p;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                    return $":{n}";
                }

                Thread.Sleep(50);
            }

            if (!p.HasExited)
            {
                p.Kill();
            }
        }

        return null;
    }

    // A display whose lock names a process that no longer runs is free: Xvfb takes such a display over.
    private static bool Taken(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
        {
            return File.Exists($"/tmp/.X11-unix/X{n}");
        }

        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    // SIGTERM first: a killed Xvfb leaves its lock and socket behind.
    private static void Stop()
    {
        if (s_xvfb is { HasExited: false } p)
        {
            _ = kill(p.Id, 15);
            if (!p.WaitForExit(2000))
            {
                p.Kill();
                p.WaitForExit(2000);
            }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}

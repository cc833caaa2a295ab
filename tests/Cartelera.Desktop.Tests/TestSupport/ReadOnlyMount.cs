using System.Diagnostics;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>
/// A small tmpfs mounted read-only, as a data folder the program cannot write. The tests run as root,
/// which ignores mode bits, so only a read-only mount shows the fault as a user meets it.
/// </summary>
public sealed class ReadOnlyMount : IDisposable
{
    private static readonly Lazy<string?> s_missing = new(Probe);

    private ReadOnlyMount(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>Why no read-only mount can be made here, or null when it can.</summary>
    public static string? Missing => s_missing.Value;

    /// <summary>Mounts a tmpfs, lets <paramref name="fill"/> write into it, then remounts it read-only.</summary>
    public static ReadOnlyMount Create(Action<string>? fill = null)
    {
        var dir = Directory.CreateTempSubdirectory("cartelera-ro-").FullName;
        Mount("-t", "tmpfs", "-o", "size=4m", "tmpfs", dir);
        var mount = new ReadOnlyMount(dir);
        try
        {
            fill?.Invoke(dir);
            Mount("-o", "remount,ro", dir);
            return mount;
        }
        catch
        {
            mount.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Run("umount", Path);
        try
        {
            Directory.Delete(Path);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        try
        {
            using var m = Create();
            return CanWrite(m.Path) ? "a remounted read-only tmpfs still takes writes" : null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return "no tmpfs can be mounted here (needs root and mount rights): " + e.Message;
        }
    }

    private static bool CanWrite(string dir)
    {
        try
        {
            File.WriteAllText(System.IO.Path.Combine(dir, "probe"), "x");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Mount(params string[] args)
    {
        if (Run("mount", args) is { } error)
        {
            throw new InvalidOperationException("mount " + string.Join(' ', args) + ": " + error);
        }
    }

    private static string? Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : err.Trim();
    }
}

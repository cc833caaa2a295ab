using System.Diagnostics;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>A small tmpfs of its own, so a full disk can be made and emptied; needs root and mount rights.</summary>
public sealed class TmpfsMount : IDisposable
{
    private TmpfsMount(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>A mounted tmpfs, or null with the reason it cannot be had here.</summary>
    public static TmpfsMount? TryCreate(int kilobytes, out string? why)
    {
        var dir = Directory.CreateTempSubdirectory("cartelera-tmpfs-").FullName;
        why = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir);
        if (why is null)
        {
            return new TmpfsMount(dir);
        }

        Directory.Delete(dir);
        why = "no tmpfs can be mounted here (needs root and mount rights): " + why;
        return null;
    }

    /// <summary>Fills what is left with one file, which <see cref="Free"/> removes.</summary>
    public void Fill()
    {
        using var f = new FileStream(System.IO.Path.Combine(Path, "relleno"), FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                f.Write(block);
                f.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Free() => File.Delete(System.IO.Path.Combine(Path, "relleno"));

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : err.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}

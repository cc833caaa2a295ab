/*
 * Drives and photographs a program's window on one X display by running command-line tools as
 * child processes. WaitForWindow polls xdotool for a window id, which Shoot and WaitUntilStill
 * then hand to import; these calls go through Run, which sets the display and the time limit.
 * ReadPixels stands apart and decodes a saved screenshot in process.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>xdotool and ImageMagick's import against one display, and reading the pixels of a screenshot.</summary>
public sealed class X11Tools
{
    private readonly string _display;

    public X11Tools(string display)
    {
        _display = display;
    }

    public string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(XServer.Which(tool) ?? tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the tool runs; if they were read only after the wait, a
        // full pipe could block the tool until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish");
        }

        return stdout.Result + stderr.Result;
    }

    /// <summary>The id of the program's visible window, waiting for it to appear.</summary>
    public string WaitForWindow(DesktopProgram program, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        // Ends early when the program exits, so a crash at start is reported with its stderr at
        // once.
        while (sw.Elapsed.TotalSeconds < seconds && !program.HasExited)
        {
            // Run's result mixes stdout and stderr, so only all-digit lines count as ids.
            var ids = Run("xdotool", "search", "--all", "--onlyvisible", "--pid", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Cartelera$")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.All(char.IsDigit)).ToList();
            if (ids.Count > 0)
            {
                return ids[0];
            }

            Thread.Sleep(200);
        }

        throw new TimeoutException($"No window appeared. stderr:\n{program.Stderr}");
    }

    public byte[] Shoot(string window, string path)
    {
        Run("import", "-window", window, path);
        return File.ReadAllBytes(path);
    }

    /// <summary>Takes screenshots until two in a row are the same: the program has nothing left to move.</summary>
    public string WaitUntilStill(string window, string dir, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        byte[]? last = null;
        int i = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            var path = Path.Combine(dir, $"still-{i++}.png");
            var now = Shoot(window, path);
            // The first shot has nothing to be compared with, so the earliest return is after the
            // second.
            if (last is not null && now.AsSpan().SequenceEqual(last))
            {
                return path;
            }

            last = now;
            Thread.Sleep(600);
        }

        throw new TimeoutException("The window never settled.");
    }

    /// <summary>Pixels of a PNG as packed RGB, read with raylib's image loader (no window needed).</summary>
    public static (int Width, int Height, int[] Rgb) ReadPixels(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            var rgb = new int[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
            {
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // Row by row, with alpha dropped: in an image 10 wide, (3, 2) goes to index
                    // 23, and red 255, green 128, blue 0 gives 0xFF8000.
                    rgb[(y * img.Width) + x] = (c.R << 16) | (c.G << 8) | c.B;
                }
            }

            return (img.Width, img.Height, rgb);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}

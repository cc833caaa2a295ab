using System.Diagnostics;
using System.Globalization;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>The steps of a window test: keys and clicks the frame loop sees, pixel shares of a screenshot, bounded waits.</summary>
public static class WindowSteps
{
    // A press long enough for the frame loop to see it (no window manager here, so focus first).
    public static void Press(X11Tools x, string window, string key) =>
        x.Run("xdotool", "windowfocus", window, "keydown", key, "sleep", "0.12", "keyup", key, "sleep", "0.25");

    public static void Click(X11Tools x, string window, int px, int py) =>
        x.Run("xdotool", "mousemove", "--window", window, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.25");

    public static (int Width, int Height, int[] Rgb) Shot(X11Tools x, string window, string dir, string name)
    {
        var path = Path.Combine(dir, name + ".png");
        x.Shoot(window, path);
        return X11Tools.ReadPixels(path);
    }

    /// <summary>The share of the sampled pixels of a box that pass <paramref name="test"/> (red, green, blue).</summary>
    public static double Share((int Width, int Height, int[] Rgb) shot, int x0, int x1, int y0, int y1, Func<int, int, int, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                int c = shot.Rgb[(y * shot.Width) + x];
                all++;
                if (test((c >> 16) & 0xFF, (c >> 8) & 0xFF, c & 0xFF))
                {
                    hit++;
                }
            }
        }

        return (double)hit / all;
    }

    /// <summary>Not near black.</summary>
    public static double Lit((int Width, int Height, int[] Rgb) shot, int x0, int x1, int y0, int y1) =>
        Share(shot, x0, x1, y0, y1, (r, g, b) => r + g + b > 90);

    /// <summary>The app's accent red.</summary>
    public static double Red((int Width, int Height, int[] Rgb) shot, int x0, int x1, int y0, int y1) =>
        Share(shot, x0, x1, y0, y1, (r, g, b) => r > 180 && g < 70 && b < 70);

    /// <summary>The focus ring's white.</summary>
    public static double White((int Width, int Height, int[] Rgb) shot, int x0, int x1, int y0, int y1) =>
        Share(shot, x0, x1, y0, y1, (r, g, b) => r > 200 && g > 200 && b > 200);

    public static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    public static void WaitUntil(Func<bool> condition, string because, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("Timed out: " + because);
            }

            Thread.Sleep(150);
        }
    }

    public static void WaitForCount(DesktopProgram program, string line, int count, double seconds = 15) =>
        WaitUntil(() => program.Log.Split('\n').Count(l => l.TrimEnd('\r') == line) >= count, $"\"{line}\" seen {count} times", seconds);

    /// <summary>Copies the screenshots of a test's folder to CARTELERA_TEST_SHOTS, when it names one, for a look at them.</summary>
    public static void KeepShots(string dir)
    {
        if (Environment.GetEnvironmentVariable("CARTELERA_TEST_SHOTS") is { Length: > 0 } keep)
        {
            foreach (var f in Directory.GetFiles(dir, "*.png"))
            {
                File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            }
        }
    }
}

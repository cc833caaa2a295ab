using Cartelera.Desktop.Gallery;
using Cartelera.Desktop.Tests.TestSupport;

namespace Cartelera.Desktop.Tests.Media;

/// <summary>The built program playing a packaged clip at its own size under X: its pictures reach the window without the renderer.</summary>
public sealed class DirectVideoOutputTests : IDisposable
{
    private readonly string _shots = Directory.CreateTempSubdirectory("cartelera-direct-").FullName;

    public void Dispose() => Directory.Delete(_shots, recursive: true);

    [WindowFact]
    public void AClipAtItsOwnSizeGoesStraightToTheWindow_AndItsPicturesMove()
    {
        if (!LibVlcFixture.Available && Environment.GetEnvironmentVariable("CI") != "true")
        {
            return;
        }

        var display = XServer.Display ?? throw new InvalidOperationException("no X display could be started");
        var x = new X11Tools(display);
        using var program = DesktopProgram.Start(display, "--screen", WidgetGallery.VideoScreenName);
        var window = x.WaitForWindow(program);
        program.WaitForLogLine("[platform] video: pictures shown at their own size go straight to the window");

        // The 1280x720 clip fills the 1280x720 window; two looks a second apart, once its picture is there (a
        // decoder on a loaded machine may take a while to show the first).
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var first = Region(x, window, "a.png");
        while (first.Distinct().Count() <= 20 && sw.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(250);
            first = Region(x, window, "a.png");
        }

        Thread.Sleep(1000);
        var second = Region(x, window, "b.png");
        for (sw.Restart(); second.SequenceEqual(first) && sw.Elapsed.TotalSeconds < 10; second = Region(x, window, "b.png"))
        {
            Thread.Sleep(250);
        }

        Assert.True(first.Distinct().Count() > 20, $"the clip's picture is in the window ({first.Distinct().Count()} colours)");
        Assert.NotEqual(first, second);
        Assert.DoesNotContain("pictures go through textures", program.Log);
    }

    private int[] Region(X11Tools x, string window, string name)
    {
        var path = Path.Combine(_shots, name);
        x.Shoot(window, path);
        var (w, h, rgb) = X11Tools.ReadPixels(path);
        Assert.Equal((1280, 720), (w, h));
        var region = new List<int>();
        for (int yy = 0; yy < h; yy += 4)
        {
            for (int xx = 0; xx < w; xx += 4)
            {
                region.Add(rgb[(yy * w) + xx]);
            }
        }

        return region.ToArray();
    }
}

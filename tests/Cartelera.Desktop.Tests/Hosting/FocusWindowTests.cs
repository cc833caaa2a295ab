using Cartelera.CatalogueServer;
using Cartelera.Desktop.Tests.TestSupport;

namespace Cartelera.Desktop.Tests.Hosting;

/// <summary>
/// The keyboard's place in a real window: the update notice as a stop that Escape closes, a genre picked
/// with the mouse leaving a tile selected, and a season whose first chapter is unavailable opening on the
/// first shown one.
/// </summary>
public sealed class FocusWindowTests : IAsyncLifetime
{
    private readonly string _temp = Directory.CreateTempSubdirectory("cartelera-focus-").FullName;
    private CatalogueServerHost? _server;

    public async Task InitializeAsync()
    {
        _server = await CatalogueServerHost.StartAsync(new CatalogueServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(_temp, "catalogue.db"),
            DataDirectory = Path.Combine(_temp, "data"),
            AdsEnabled = false,
            PublishedVersion = "9.9",
        });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // The screenshots, for a look at the screens: CARTELERA_TEST_SHOTS=DIR keeps them there.
            if (Environment.GetEnvironmentVariable("CARTELERA_TEST_SHOTS") is { } keep)
            {
                foreach (var f in Directory.GetFiles(_temp, "*.png"))
                {
                    File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
                }
            }

            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void UpdateNotice_TabReachesIt_EscapeClosesIt_AGenrePickedLeavesATileSelected_AndAChapterListOpensOnItsFirstShownChapter()
    {
        var display = XServer.Display ?? throw new InvalidOperationException("no X display could be started");
        var x = new X11Tools(display);
        using var program = DesktopProgram.Start(display, new Dictionary<string, string>
        {
            ["CARTELERA_CATALOGUE_URL"] = _server!.ListeningUrl.GetLeftPart(UriPartial.Authority),
            ["CARTELERA_ADS"] = "off",
        });
        string window = x.WaitForWindow(program);
        program.WaitForLogLine("[platform] screen load \"MovieSelection\"", 30);

        // The notice's "Descargar" is red while it is up; Tab moves the white ring onto "Ahora no".
        WaitUntil(() => Red(Shot(x, window, "notice"), 1090, 1220, 636, 664) > 0.8, "the update notice is shown");
        var before = Shot(x, window, "before-tab");
        Press(x, window, "Tab");
        WaitUntil(() => White(Shot(x, window, "tab"), 914, 1072, 626, 674) > White(before, 914, 1072, 626, 674) + 0.02, "Tab puts the ring on \"Ahora no\"");
        Press(x, window, "Escape");
        WaitUntil(() => Red(Shot(x, window, "closed"), 1090, 1220, 636, 664) < 0.3, "Escape closes the notice");
        Assert.Contains("screen load \"MovieSelection\"", program.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("screen load \"DescriptionScene\"", program.Log, StringComparison.Ordinal);

        // A genre picked with the mouse closes the strip it was on; Enter then opens the first shown tile.
        Click(x, window, 147, 89);
        WaitUntil(() => Lit(Shot(x, window, "strip"), 20, 1160, 128, 158) > 0.3, "the genre strip is open");
        Click(x, window, 736, 143);
        // The menu's own chip turns red and names the genre once the strip has closed with the pick.
        WaitUntil(() => Red(Shot(x, window, "picked"), 110, 240, 80, 98) > 0.5, "the strip closes with the pick");
        x.WaitUntilStill(window, _temp);
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"DescriptionScene\"");
        Press(x, window, "Escape");
        WaitForCount(program, "[platform] screen load \"MovieSelection\"", 2);

        // On to the series menu by keys; the eleventh series has its first season's chapter 1 unavailable.
        WaitUntil(() => Lit(Shot(x, window, "menu-again"), 60, 200, 280, 480) > 0.5, "the film menu's tiles are back");
        foreach (var key in new[] { "Up", "Up", "Up", "Left", "Return" })
        {
            Press(x, window, key);
        }

        program.WaitForLogLine("[platform] screen load \"SeriesSelection\"");
        WaitUntil(() => Lit(Shot(x, window, "series"), 60, 200, 140, 340) > 0.5, "the series tiles are shown");
        foreach (var key in new[] { "Down", "Right", "Right", "Return" })
        {
            Press(x, window, key);
        }

        program.WaitForLogLine("[platform] screen load \"SeriesSeasonSelection\"");
        Assert.Contains("NumeroTemp.php?serie=ElEcoDorado", program.Log, StringComparison.Ordinal);
        WaitUntil(() => program.Log.Contains("NumeroTemp.php?serie=ElEcoDorado", StringComparison.Ordinal) && x.WaitUntilStill(window, _temp) is not null, "the seasons are shown");
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"SeriesChapterSelection\"");
        WaitUntil(() => program.Log.Contains("LlenarCapis.php?serie=ElEcoDorado&temp=1", StringComparison.Ordinal), "the chapter data are asked for");
        var list = x.WaitUntilStill(window, _temp);
        File.Copy(list, Path.Combine(_temp, "chapters.png"), true);

        // The first shown row holds the ring, so Enter opens it.
        var shot = X11Tools.ReadPixels(list);
        Assert.True(Enumerable.Range(78, 14).Max(y => White(shot, 330, 1170, y, y + 1)) > 0.8, "the top row of the list carries the focus ring");
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"EpisodeDescription\"");

        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());
    }

    private (int Width, int Height, int[] Rgb) Shot(X11Tools x, string window, string name)
    {
        var path = Path.Combine(_temp, name + ".png");
        x.Shoot(window, path);
        return X11Tools.ReadPixels(path);
    }

    private static double Share((int Width, int Height, int[] Rgb) shot, int x0, int x1, int y0, int y1, Func<int, int, int, bool> test)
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

    private static double Lit((int Width, int Height, int[] Rgb) shot, int x0, int x1, int y0, int y1) =>
        Share(shot, x0, x1, y0, y1, (r, g, b) => r + g + b > 90);

    private static double Red((int Width, int Height, int[] Rgb) shot, int x0, int x1, int y0, int y1) =>
        Share(shot, x0, x1, y0, y1, (r, g, b) => r > 180 && g < 70 && b < 70);

    private static double White((int Width, int Height, int[] Rgb) shot, int x0, int x1, int y0, int y1) =>
        Share(shot, x0, x1, y0, y1, (r, g, b) => r > 200 && g > 200 && b > 200);

    private static void Press(X11Tools x, string window, string key) =>
        x.Run("xdotool", "windowfocus", window, "keydown", key, "sleep", "0.12", "keyup", key, "sleep", "0.25");

    private static void Click(X11Tools x, string window, int px, int py) =>
        x.Run("xdotool", "mousemove", "--window", window, px.ToString(System.Globalization.CultureInfo.InvariantCulture), py.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.25");

    private static void WaitUntil(Func<bool> condition, string because, double seconds = 20)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("Timed out: " + because);
            }

            Thread.Sleep(150);
        }
    }

    private static void WaitForCount(DesktopProgram program, string line, int count, double seconds = 15) =>
        WaitUntil(() => program.Log.Split('\n').Count(l => l.TrimEnd('\r') == line) >= count, $"\"{line}\" seen {count} times", seconds);
}

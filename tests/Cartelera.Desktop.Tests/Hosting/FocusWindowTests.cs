using Cartelera.Desktop.Tests.TestSupport;
using static Cartelera.Desktop.Tests.TestSupport.WindowSteps;

namespace Cartelera.Desktop.Tests.Hosting;

/// <summary>
/// The keyboard's place in a real window: the update notice as a stop that Escape closes, a genre picked
/// with the mouse leaving a tile selected, and a season whose first chapter is unavailable opening on the
/// first shown one.
/// </summary>
public sealed class FocusWindowTests : IAsyncLifetime
{
    private OwnCatalogueServer? _catalogue;

    public async Task InitializeAsync() => _catalogue = await OwnCatalogueServer.StartAsync("cartelera-focus-", publishedVersion: "9.9");

    public async Task DisposeAsync()
    {
        if (_catalogue is not null)
        {
            KeepShots(_catalogue.Temp);
            await _catalogue.DisposeAsync();
        }
    }

    [WindowFact]
    public void UpdateNotice_TabReachesIt_EscapeClosesIt_AGenrePickedLeavesATileSelected_AndAChapterListOpensOnItsFirstShownChapter()
    {
        var display = XServer.Display ?? throw new InvalidOperationException("no X display could be started");
        var x = new X11Tools(display);
        using var program = DesktopProgram.Start(display, new Dictionary<string, string>
        {
            ["CARTELERA_CATALOGUE_URL"] = _catalogue!.Server.ListeningUrl.GetLeftPart(UriPartial.Authority),
            ["CARTELERA_ADS"] = "off",
        });
        string window = x.WaitForWindow(program);
        program.WaitForLogLine("[platform] screen load \"MovieSelection\"", 30);

        // The notice's "Descargar" is red while it is up; Tab moves the white ring onto "Ahora no".
        WaitUntil(() => Red(Shot(x, window, _catalogue!.Temp, "notice"), 1090, 1220, 636, 664) > 0.8, "the update notice is shown");
        var before = Shot(x, window, _catalogue!.Temp, "before-tab");
        Press(x, window, "Tab");
        WaitUntil(() => White(Shot(x, window, _catalogue!.Temp, "tab"), 914, 1072, 626, 674) > White(before, 914, 1072, 626, 674) + 0.02, "Tab puts the ring on \"Ahora no\"");
        Press(x, window, "Escape");
        WaitUntil(() => Red(Shot(x, window, _catalogue!.Temp, "closed"), 1090, 1220, 636, 664) < 0.3, "Escape closes the notice");
        Assert.Contains("screen load \"MovieSelection\"", program.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("screen load \"DescriptionScene\"", program.Log, StringComparison.Ordinal);

        // A genre picked with the mouse closes the strip it was on; Enter then opens the first shown tile.
        Click(x, window, 147, 89);
        WaitUntil(() => Lit(Shot(x, window, _catalogue!.Temp, "strip"), 20, 1160, 128, 158) > 0.3, "the genre strip is open");
        Click(x, window, 736, 143);
        // The menu's own chip turns red and names the genre once the strip has closed with the pick.
        WaitUntil(() => Red(Shot(x, window, _catalogue!.Temp, "picked"), 110, 240, 80, 98) > 0.5, "the strip closes with the pick");
        x.WaitUntilStill(window, _catalogue!.Temp);
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"DescriptionScene\"");
        Press(x, window, "Escape");
        WaitForCount(program, "[platform] screen load \"MovieSelection\"", 2);

        // On to the series menu by keys; the eleventh series has its first season's chapter 1 unavailable.
        WaitUntil(() => Lit(Shot(x, window, _catalogue!.Temp, "menu-again"), 60, 200, 280, 480) > 0.5, "the film menu's tiles are back");
        foreach (var key in new[] { "Up", "Up", "Up", "Left", "Return" })
        {
            Press(x, window, key);
        }

        program.WaitForLogLine("[platform] screen load \"SeriesSelection\"");
        WaitUntil(() => Lit(Shot(x, window, _catalogue!.Temp, "series"), 60, 200, 140, 340) > 0.5, "the series tiles are shown");
        foreach (var key in new[] { "Down", "Right", "Right", "Return" })
        {
            Press(x, window, key);
        }

        program.WaitForLogLine("[platform] screen load \"SeriesSeasonSelection\"");
        Assert.Contains("NumeroTemp.php?serie=ElEcoDorado", program.Log, StringComparison.Ordinal);
        WaitUntil(() => program.Log.Contains("NumeroTemp.php?serie=ElEcoDorado", StringComparison.Ordinal) && x.WaitUntilStill(window, _catalogue!.Temp) is not null, "the seasons are shown");
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"SeriesChapterSelection\"");
        WaitUntil(() => program.Log.Contains("LlenarCapis.php?serie=ElEcoDorado&temp=1", StringComparison.Ordinal), "the chapter data are asked for");
        var list = x.WaitUntilStill(window, _catalogue!.Temp);
        File.Copy(list, Path.Combine(_catalogue!.Temp, "chapters.png"), true);

        // The first shown row holds the ring, so Enter opens it.
        var shot = X11Tools.ReadPixels(list);
        Assert.True(Enumerable.Range(78, 14).Max(y => White(shot, 330, 1170, y, y + 1)) > 0.8, "the top row of the list carries the focus ring");
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"EpisodeDescription\"");

        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());
    }
}

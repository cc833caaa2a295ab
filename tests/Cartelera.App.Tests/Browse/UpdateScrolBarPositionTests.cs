/*
 * Checks that a grid's scroll position survives a visit to another screen. Each test loads a grid
 * of forty films on a test host, and compares the bar with two preferences: the position under
 * ScrollValueKey and the flag under ReturnedKey. A flag of 1 makes the next grid load a return
 * that takes the stored position, and that load sets it back to 0. Frames have to be stepped after
 * a load before the position is read.
 */
using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Browse;

public class UpdateScrolBarPositionTests
{
    /// <summary>Forty films, several screens of grid; each has an info file so a tap opens its details.</summary>
    private static TestHost Menus()
    {
        var host = TestApp.Create();
        var keys = Enumerable.Range(0, 40).Select(i => "peli" + i).ToList();
        // The list is a count and then a key and a name per film: 40|peli0|peli0|peli1|peli1 and
        // so on.
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), keys.Count + "|" + string.Join("|", keys.Select(k => k + "|" + k)));
        foreach (var k in keys)
        {
            File.WriteAllText(Path.Combine(host.DataDir, k + ".txt"), "0|a|b|c|Drama");
        }

        return host;
    }

    private static ScrollBar Bar(TestHost host) => host.Screen.FindComponent<UpdateScrolBarPosition>()!.scrollBar!;

    /// <summary>
    /// The default of -1 lies outside the 0 to 1 scroll range, so a missing key can't pass for a
    /// stored position.
    /// </summary>
    private static float Stored(TestHost host) => host.Runtime.Prefs.GetFloat(UpdateScrolBarPosition.ScrollValueKey, -1);

    [Fact]
    public void ReturnFromDetails_PutsTheGridBackWhereItWasLeft_Once()
    {
        using var host = Menus();
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);
        Assert.Equal(1, Stored(host));
        host.Wheel(600, 400, -3);
        float left = Bar(host).Value;
        // Both ends are ruled out, so a grid that merely reset to the top (1) can't pass the later
        // comparison.
        Assert.InRange(left, 0.01f, 0.99f);
        Assert.Equal(left, Stored(host));

        // The grid has scrolled, so the first entries may be out of reach of a tap; the bounds
        // pick one that lies wholly in view.
        var inView = host.Screen.FindComponent<Search>()!.list.First(e => e.ShownSelf && e.Rect.Y > 150 && e.Rect.Bottom < 700);
        host.Tap(inView);
        host.StepFrame();
        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        host.Tap("Volver");
        host.StepFrames(2);

        Assert.Equal(ScreenNames.MovieSelection, host.Runtime.ActiveScreenName);
        Assert.Equal(left, Bar(host).Value);
        Assert.Equal(left, host.Screen.FindComponent<ScrollArea>()!.VerticalPosition);
        Assert.Equal(0, host.Runtime.Prefs.GetInt(SceneLoader.ReturnedKey));
        Assert.Equal(left, Stored(host));

        // An ordinary entry starts at the top and replaces the stored position.
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);
        Assert.Equal(1, Bar(host).Value);
        Assert.Equal(1, Stored(host));
    }

    [Fact]
    public void TheKeyIsShared_ReturningToAnotherGridTakesTheLastGridsValue()
    {
        using var host = Menus();
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrame();
        Bar(host).Value = 0.3f;

        // The position is kept under one key for both grids, so the 0.3 left on the film grid
        // turns up on the series grid.
        host.Screen.FindComponent<SceneLoader>()!.ReturnToNavigationMovie(ScreenNames.SeriesSelection);
        host.StepFrames(2);

        Assert.Equal(0.3f, Bar(host).Value);
        Assert.Equal(0, host.Runtime.Prefs.GetInt(SceneLoader.ReturnedKey));
    }

    [Fact]
    public void ReturnWithoutAStoredValue_StaysAtTheTop()
    {
        using var host = Menus();
        // The flag is set by hand with no stored position, so the return has nothing to restore.
        host.Runtime.Prefs.SetInt(SceneLoader.ReturnedKey, 1);

        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);

        Assert.Equal(1, Bar(host).Value);
        Assert.Equal(0, host.Runtime.Prefs.GetInt(SceneLoader.ReturnedKey));
    }
}

/*
 * Checks what the film menu tells the user about its filters: the lit chip, the sentence shown for
 * an empty result, and the room left under the last row. Menu writes a small catalogue into the
 * host's data folder before it loads the real screen, so the grid fills from those files. Each
 * test then taps a chip, steps a frame so the change reaches the screen, and reads the colours and
 * visible texts back through the host.
 */
using Cartelera.App.Common;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Browse;

/// <summary>The tool bar says which filter is in use, and an empty result says why the grid is empty.</summary>
public class FilterLooksTests
{
    private static TestHost Menu()
    {
        // The list file holds the number of films and then a key and a title for each, so two
        // films would read "2|peli0|peli0|peli1|peli1". Both files must be written before the
        // screen is loaded.
        var host = TestApp.Create();
        var keys = Enumerable.Range(0, 6).Select(i => "peli" + i).ToList();
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), keys.Count + "|" + string.Join("|", keys.Select(k => k + "|" + k)));
        foreach (var k in keys)
        {
            // The genre stands in the fifth field. With Drama in all six files, the Terror filter
            // comes up empty and the Drama filter shows the whole grid.
            File.WriteAllText(Path.Combine(host.DataDir, k + ".txt"), "0|a|b|c|Drama");
        }

        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(3);
        return host;
    }

    private static Rgba ColourOf(TestHost host, string name) => host.Find(name)!.GetComponent<ImageElement>()!.Color;

    [Theory]
    [InlineData("Favoritas", "Aún no tienes favoritas")]
    [InlineData("VistasRecientemente", "Aún no has visto ninguna película")]
    public void EmptyFilter_IsLitAndSaysSo_AndTodoClearsIt(string filter, string text)
    {
        using var host = Menu();
        Assert.Equal(Look.Accent, ColourOf(host, "Todo"));

        host.Tap(filter);
        host.StepFrame();

        Assert.Equal(Look.Accent, ColourOf(host, filter));
        Assert.Equal(Look.Chip, ColourOf(host, "Todo"));
        Assert.Contains(text, host.ShownTexts());

        host.Tap("Todo");
        host.StepFrame();
        Assert.DoesNotContain(text, host.ShownTexts());
        Assert.Equal(Look.Accent, ColourOf(host, "Todo"));
    }

    [Fact]
    public void GenreWithoutTitles_SaysNoTitleOfThatGenre_AndTheGenresChipNamesIt()
    {
        using var host = Menu();
        host.Tap("Generos");
        host.StepFrame();
        host.Tap("GeneroTerror");
        host.StepFrame();

        Assert.Contains("Ningún título de Terror", host.ShownTexts());
        Assert.Contains("Género: Terror", host.ShownTexts());
        Assert.Equal(Look.Accent, ColourOf(host, "Generos"));

        // Choosing a genre closes the strip, so it has to be opened again before the next genre
        // can be tapped.
        host.Tap("Generos");
        host.StepFrame();
        host.Tap("GeneroDrama");
        host.StepFrame();
        Assert.DoesNotContain("Ningún título de Terror", host.ShownTexts());
        Assert.Contains("Género: Drama", host.ShownTexts());
        // Counts by each child's own shown flag, since the grid also keeps slots that no film
        // fills.
        Assert.Equal(6, host.Find("Posters")!.Children.Count(c => c.ShownSelf));
    }

    [Fact]
    public void ScrolledToTheEnd_TheLastRowEndsAboveTheBannerStrip()
    {
        using var host = TestApp.Create();
        var keys = Enumerable.Range(0, 40).Select(i => "peli" + i).ToList();
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), keys.Count + "|" + string.Join("|", keys.Select(k => k + "|" + k)));
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(3);

        // Position 0 is the bottom end of the scroll range, not the top.
        host.Find("Cartelera")!.GetComponent<ScrollArea>()!.VerticalPosition = 0;
        host.StepFrame();

        float bottom = host.Find("Posters")!.Children.Where(c => c.ShownSelf).Max(c => c.Rect.Bottom);
        // The lowest edge among the shown tiles must stay clear of the bottom 50 units of the
        // canvas.
        Assert.True(bottom <= Platform.Layout.DesignCanvas.Height - 50, $"the last row ends at {bottom}");
    }
}

using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Shell.Layouts;
using Cartelera.App.Tests.Details;
using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Browse;

/// <summary>The roads of the app walked with the keyboard alone, on the real screens.</summary>
public class KeyboardRoadsTests
{
    /// <summary>Forty films of one version each, with their info files, so Enter on a tile opens its details.</summary>
    private static TestHost FilmMenu()
    {
        var host = TestApp.Create();
        var keys = Enumerable.Range(0, 40).Select(i => "peli" + i).ToList();
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), keys.Count + "|" + string.Join("|", keys.Select(k => k + "|Película " + k)));
        foreach (var k in keys)
        {
            File.WriteAllText(Path.Combine(host.DataDir, k + ".txt"), "0|a|b|c|Drama");
        }

        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(3);
        return host;
    }

    [Fact]
    public void FilmMenu_OpensOnTheFirstTile_RightThreeDownEnterOpensTheTwelfth_EscapeComesBackOnIt()
    {
        using var host = FilmMenu();
        Assert.Equal("peli0", host.Runtime.Selected?.Name);

        foreach (var k in new[] { Key.Right, Key.Right, Key.Right, Key.Down })
        {
            host.PressKey(k);
        }

        Assert.Equal("peli11", host.Runtime.Selected?.Name);
        host.PressKey(Key.Enter);
        host.StepFrame();
        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        Assert.Equal("peli11", new MoviesList(host.Runtime).GetCurrentMovie());
        host.StepFrames(2);
        Assert.Equal("Reproducir", host.Runtime.Selected?.Name);

        host.PressKey(Key.Escape);
        host.StepFrames(3);
        Assert.Equal(ScreenNames.MovieSelection, host.Runtime.ActiveScreenName);
        Assert.Equal("peli11", host.Runtime.Selected?.Name);
    }

    [Fact]
    public void FilmMenu_TheLastTileSelectedByEnd_StandsAboveTheBannerStrip()
    {
        using var host = FilmMenu();

        host.PressKey(Key.End);
        host.StepFrames(2);

        var tile = host.Runtime.Selected!;
        Assert.Equal("peli39", tile.Name);
        var area = tile.Parent!.Parent!.Parent!.GetComponent<ScrollArea>()!;
        Assert.True(area.VerticalPosition < 1, "the grid scrolled");
        Assert.True(tile.Rect.Bottom <= area.Object.Rect.Bottom - GridScreenChrome.BannerRoom, $"tile at {tile.Rect} in {area.Object.Rect}");
    }

    [Fact]
    public void FavouriteKey_TogglesTheSelectedTilesStar_WithoutMovingTheSelection_AndTabStopsOncePerTile()
    {
        using var host = FilmMenu();
        host.PressKey(Key.Right);
        Assert.Equal("peli1", host.Runtime.Selected?.Name);

        host.PressKey(FavoriteKey.ToggleKey);
        Assert.Equal(1, host.Runtime.Prefs.GetInt("FavoriteMoviepeli1"));
        Assert.Equal("peli1", host.Runtime.Selected?.Name);
        host.PressKey(FavoriteKey.ToggleKey);
        Assert.Equal(0, host.Runtime.Prefs.GetInt("FavoriteMoviepeli1", 0));

        host.PressKey(Key.Tab);
        Assert.Equal("peli2", host.Runtime.Selected?.Name);
        Assert.Contains(FavoriteKey.HintText, host.ShownTexts());
    }

    [Fact]
    public void ChapterList_ComingBackFromAChapter_KeepsItInViewAndSelected_AnotherSeasonStartsAtTheTop()
    {
        using var host = SeriesFixture.Create(configure: h =>
        {
            h.Transport.Answer(SeriesFixture.CountLink(1), "30");
            h.Transport.Answer(SeriesFixture.DataLink(1), string.Join("|", Enumerable.Range(1, 30).Select(i => $"{i}. Capítulo|u{i}")));
            h.Transport.Answer(SeriesFixture.CountLink(2), "30");
            h.Transport.Answer(SeriesFixture.DataLink(2), string.Join("|", Enumerable.Range(1, 30).Select(i => $"{i}. Otro|v{i}")));
        });
        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepFrames(6);
        Assert.Equal("1", host.Runtime.Selected?.Name);

        for (int i = 0; i < 20; i++)
        {
            host.PressKey(Key.Down);
        }

        Assert.Equal("21", host.Runtime.Selected?.Name);
        host.PressKey(Key.Enter);
        host.StepFrame();
        Assert.Equal(ScreenNames.EpisodeDescription, host.Runtime.ActiveScreenName);

        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepFrames(8);
        var row = host.Runtime.Selected;
        Assert.Equal("21", row?.Name);
        var view = host.Find("Capitulos")!.Rect;
        Assert.True(row!.Rect.Y >= view.Y && row.Rect.Bottom <= view.Bottom, $"row at {row.Rect} in {view}");

        new SeriesList(host.Runtime).SetCurrentSeason(2);
        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepFrames(6);
        Assert.Equal("1", host.Runtime.Selected?.Name);
    }
}

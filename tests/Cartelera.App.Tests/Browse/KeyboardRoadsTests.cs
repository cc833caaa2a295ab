/*
 * Walks through the film menu, the film details, the chapter list and the update notice with key
 * presses, and checks after each step which object is selected. The helpers build a host whose
 * data files or transport answers are ready before the real screen loads, then step a few frames
 * so that the first selection settles. Tests press keys or tap, step again where the layout or
 * selection needs time to follow, and compare the selected object's name or rectangle. Film tiles
 * carry the film's key as their name, and chapter rows carry the chapter number. The film grid has
 * eight tiles to a row, which the expected names rely on.
 */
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
            // The genre field lets the tests filter by Drama and still find all forty films.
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

        // Three steps right lead from peli0 to peli3, and one down adds a row of eight, which
        // gives peli11.
        foreach (var k in new[] { Key.Right, Key.Right, Key.Right, Key.Down })
        {
            host.PressKey(k);
        }

        Assert.Equal("peli11", host.Runtime.Selected?.Name);
        host.PressKey(Key.Enter);
        host.StepFrame();
        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        // The key stored as the current film must agree with the opened tile, since the details
        // screen is about that film.
        Assert.Equal("peli11", new MoviesList(host.Runtime).GetCurrentMovie());
        host.StepFrames(2);
        // The details open with the play button selected, so a second Enter would start the film.
        Assert.Equal("Reproducir", host.Runtime.Selected?.Name);

        host.PressKey(Key.Escape);
        host.StepFrames(3);
        Assert.Equal(ScreenNames.MovieSelection, host.Runtime.ActiveScreenName);
        // Coming back must restore the tile that was opened and not the first one, which a fresh
        // menu selects.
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
        // The scroll area is three levels above the tile.
        var area = tile.Parent!.Parent!.Parent!.GetComponent<ScrollArea>()!;
        // Position 0 is the bottom end, so a value under 1 shows that selecting the last tile
        // moved the grid.
        Assert.True(area.VerticalPosition < 1, "the grid scrolled");
        // Being inside the scroll area isn't enough: the tile must also stay clear of the room
        // kept for the banner at its lower edge.
        Assert.True(tile.Rect.Bottom <= area.Object.Rect.Bottom - GridScreenChrome.BannerRoom, $"tile at {tile.Rect} in {area.Object.Rect}");
    }

    [Fact]
    public void FavouriteKey_TogglesTheSelectedTilesStar_WithoutMovingTheSelection_AndTabStopsOncePerTile()
    {
        using var host = FilmMenu();
        host.PressKey(Key.Right);
        Assert.Equal("peli1", host.Runtime.Selected?.Name);

        host.PressKey(FavoriteKey.ToggleKey);
        // The star is stored under "FavoriteMovie" followed by the film's key.
        Assert.Equal(1, host.Runtime.Prefs.GetInt("FavoriteMoviepeli1"));
        Assert.Equal("peli1", host.Runtime.Selected?.Name);
        host.PressKey(FavoriteKey.ToggleKey);
        // The default of 0 lets this pass whether the toggle stores a zero or removes the entry.
        Assert.Equal(0, host.Runtime.Prefs.GetInt("FavoriteMoviepeli1", 0));

        // The next stop is the neighbouring tile, so the star inside a tile isn't a stop of its
        // own.
        host.PressKey(Key.Tab);
        Assert.Equal("peli2", host.Runtime.Selected?.Name);
        Assert.Contains(FavoriteKey.HintText, host.ShownTexts());
    }

    [Fact]
    public void ChapterList_ComingBackFromAChapter_KeepsItInViewAndSelected_AnotherSeasonStartsAtTheTop()
    {
        // Each season answers with a count of thirty and with title and link pairs. Both seasons
        // are equally long, so a row remembered from the first would also exist in the second.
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

        // Twenty steps down from chapter 1 end on chapter 21, far enough that the list has to
        // scroll.
        for (int i = 0; i < 20; i++)
        {
            host.PressKey(Key.Down);
        }

        Assert.Equal("21", host.Runtime.Selected?.Name);
        host.PressKey(Key.Enter);
        host.StepFrame();
        Assert.Equal(ScreenNames.EpisodeDescription, host.Runtime.ActiveScreenName);

        // Loads the list again directly, which stands for the way back from the chapter.
        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepFrames(8);
        var row = host.Runtime.Selected;
        Assert.Equal("21", row?.Name);
        var view = host.Find("Capitulos")!.Rect;
        // Both edges are compared, so a row that is half cut off counts as out of view.
        Assert.True(row!.Rect.Y >= view.Y && row.Rect.Bottom <= view.Bottom, $"row at {row.Rect} in {view}");

        // The remembered chapter must not carry over to another season: the second one starts at
        // row 1 although it has a row 21 too.
        new SeriesList(host.Runtime).SetCurrentSeason(2);
        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepFrames(6);
        Assert.Equal("1", host.Runtime.Selected?.Name);
    }

    [Fact]
    public void ChapterList_WhoseFirstChapterIsUnavailable_SelectsTheFirstShownChapter_AfterAProgressMark()
    {
        using var host = SeriesFixture.Create(configure: h =>
        {
            h.Transport.Answer(SeriesFixture.CountLink(1), "4");
            // A link of "0" marks chapter 1 as unavailable. The data arrive twenty frames late
            // while the count has no such delay, which leaves a stretch in which the loading mark
            // can be observed.
            h.Transport.Answer(SeriesFixture.DataLink(1), "1. Uno|0|2. Dos|u2|3. Tres|u3|4. Cuatro|u4", afterFrames: 20);
        });
        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepFrames(6);

        // While the chapter data are on their way: the mark, and no selection on a row that may go.
        Assert.Contains(ChapterListLoading.LoadingText, host.ShownTexts());
        Assert.Null(host.Runtime.Selected);

        // Waits for the selection itself instead of a fixed number of frames, because it can only
        // come once the delayed data are in.
        host.StepUntil(() => host.Runtime.Selected is not null, "a chapter is selected");
        Assert.Equal("2", host.Runtime.Selected!.Name);
        Assert.DoesNotContain(ChapterListLoading.LoadingText, host.ShownTexts());
        // The hidden first row must not disturb the order, so Down goes from 2 to 3.
        host.PressKey(Key.Down);
        Assert.Equal("3", host.Runtime.Selected?.Name);

        // The row opens the details: its mark says so, no play mark.
        Assert.Contains(Cartelera.App.Shell.Layouts.SeriesChaptersEmptyTemplate.DetailsMarkText, host.ShownTexts());
        Assert.DoesNotContain("▶", host.ShownTexts());
    }

    [Fact]
    public void ChapterList_ThatCannotBeFetched_SaysSo()
    {
        // Fails the request for the chapter count. The list has no rows to select then, and the
        // back button takes the selection so that the keyboard still has a place to act from.
        using var host = SeriesFixture.Create(configure: h => h.Transport.Fail(SeriesFixture.CountLink(1)));
        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepFrames(6);
        Assert.Contains(ChapterListLoading.FailedText, host.ShownTexts());
        Assert.Equal("Volver", host.Runtime.Selected?.Name);
    }

    /// <summary>
    /// Both cases press a control that disappears through its own action: a genre button when its
    /// strip closes, and "MostrarTodo" when the whole grid is back. A selection left on it would be
    /// hidden and the arrow keys would have no visible start.
    /// </summary>
    [Theory]
    [InlineData("genre")]
    [InlineData("showAll")]
    public void FilmMenu_AFilterWhosePressedControlGoes_LeavesTheFirstShownTileSelected(string action)
    {
        using var host = FilmMenu();
        if (action == "genre")
        {
            host.Tap("Generos");
            host.StepFrames(2);
            // Puts the selection straight on the button, so that the Enter below is what presses
            // it.
            host.Runtime.Input.Select(host.Find("GeneroDrama")!);
        }
        else
        {
            // Runs a word search without typing, because "MostrarTodo" is offered only after a
            // search that found something.
            host.Screen.FindComponent<Cartelera.App.Browse.Search>()!.inputText!.Text = "peli1";
            host.Screen.FindComponent<Cartelera.App.Browse.Search>()!.GetText();
            host.StepFrames(2);
            host.Runtime.Input.Select(host.Find("MostrarTodo")!);
        }

        host.PressKey(Key.Enter);
        host.StepFrames(3);
        Assert.Equal("peli0", host.Runtime.Selected?.Name);
        Assert.True(host.Runtime.Selected!.ShownInTree);
    }

    [Fact]
    public void UpdateNotice_ClosedWithAClick_LeavesATileSelected()
    {
        using var host = NoticeMenu();
        host.PressKey(Key.Right);
        host.Tap("AhoraNo");
        host.StepFrames(3);

        Assert.False(host.Find(Cartelera.App.Shell.Layouts.UpkeepPanels.UpdateNoticeName)!.ShownInTree);
        // Any visible film tile will do. The point is that the selection doesn't stay on the
        // closed notice or vanish.
        Assert.True(host.Runtime.Selected is { ShownInTree: true } tile && tile.Name.StartsWith("peli", StringComparison.Ordinal), $"selected: {host.Runtime.Selected?.Name}");
    }

    [Fact]
    public void UpdateNotice_IsAKeyboardStop_EscapeClosesIt_AndTheSelectionIsNeverUnderIt()
    {
        using var host = NoticeMenu();
        var notice = host.Find(Cartelera.App.Shell.Layouts.UpkeepPanels.UpdateNoticeName)!;
        Assert.True(notice.ShownInTree);

        // The bottom-right tile of the second row sits under the notice until it is selected.
        foreach (var k in new[] { Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Down })
        {
            host.PressKey(k);
        }

        host.StepFrames(3);
        var tile = host.Runtime.Selected!;
        Assert.Equal("peli15", tile.Name);
        // Selecting the tile must have scrolled the grid until the two rectangles no longer
        // overlap.
        Assert.False(tile.Rect.Overlaps(notice.Rect), $"tile at {tile.Rect}, notice at {notice.Rect}");

        // Tab passes from the tile through the notice's two controls and back to the same tile, so
        // visiting the notice doesn't lose the place in the grid.
        host.PressKey(Key.Tab);
        Assert.Equal("AhoraNo", host.Runtime.Selected?.Name);
        host.PressKey(Key.Tab);
        Assert.Equal("Descargar", host.Runtime.Selected?.Name);
        host.PressKey(Key.Tab);
        Assert.Equal("peli15", host.Runtime.Selected?.Name);

        // The arrows reach it too: down from the last row, across its two controls, and up again.
        host.PressKey(Key.End);
        host.StepFrames(2);
        Assert.False(host.Runtime.Selected!.Rect.Overlaps(notice.Rect), $"last tile at {host.Runtime.Selected.Rect}");
        host.PressKey(Key.Down);
        // Either control of the notice may take the selection here. The following Left then has to
        // end on "AhoraNo", the left one.
        Assert.True(notice.IsAncestorOf(host.Runtime.Selected!), $"Down from the last row selects {host.Runtime.Selected?.Name}");
        host.PressKey(Key.Left);
        Assert.Equal("AhoraNo", host.Runtime.Selected?.Name);
        host.PressKey(Key.Up);
        Assert.False(notice.IsAncestorOf(host.Runtime.Selected!));

        // Escape must close the notice alone. The menu stays the active screen, and the selection
        // returns to the first tile, from which Tab had set out.
        host.PressKey(Key.Home);
        host.PressKey(Key.Tab);
        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.False(notice.ShownInTree);
        Assert.Equal("peli0", host.Runtime.Selected?.Name);
        Assert.Equal(ScreenNames.MovieSelection, host.Runtime.ActiveScreenName);
    }

    [Fact]
    public void FilmMenu_TheOpenGenreStrip_PushesTheGridDown_SoTheBannerIsNotCovered()
    {
        using var host = FilmMenu();
        var grid = host.Find("Cartelera")!;
        // Keeps the resting position, to prove at the end that closing the strip puts the grid
        // back exactly there.
        float top = grid.Rect.Y;

        host.Tap("Generos");
        host.StepFrames(2);
        var strip = host.Find("BotonesGeneros")!;
        Assert.True(strip.ShownInTree);
        // The grid has to begin at or below the strip's lower edge, so the strip takes room of its
        // own and doesn't lie over the first row.
        Assert.True(grid.Rect.Y >= strip.Rect.Bottom, $"grid at {grid.Rect}, strip at {strip.Rect}");

        // Choosing a genre closes the strip, which gives its room back to the grid.
        host.Tap("GeneroDrama");
        host.StepFrames(2);
        Assert.Equal(top, grid.Rect.Y);
    }

    /// <summary>The film menu of forty films with the update notice up.</summary>
    private static TestHost NoticeMenu()
    {
        var host = TestApp.Create(h =>
        {
            // The notice appears because the device reports version 1.0 and the update host
            // answers 2.0. Both are set while the host is being configured, before the screen can
            // ask.
            h.Device.VersionText = "1.0";
            h.Transport.Answer(TestApp.Settings.UpdateHostUrl + "Cartelera.txt", "2.0");
        });
        // The films get no info files here, so genre filters have nothing to find in this menu.
        var keys = Enumerable.Range(0, 40).Select(i => "peli" + i).ToList();
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), keys.Count + "|" + string.Join("|", keys.Select(k => k + "|Película " + k)));
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(4);
        return host;
    }
}

/*
 * Checks where arrows, Tab and the page keys move the selection, judged by where controls lie on
 * the screen. Most tests use Grid, which builds and lays out one shared screen and returns its
 * tiles, banner and scroll area. They set a starting selection, press keys and compare the
 * runtime's selection with a tile worked out from its index, row * 6 + column. Scrolling moves
 * rectangles only when a frame is stepped, so tests step before they read positions.
 */
using Cartelera.Platform.Input;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Tests.Input;

/// <summary>A bar of two buttons over a scroll area holding a wide banner and a grid of 6 columns by 10 rows.</summary>
public class SpatialNavigationTests
{
    private static TestHost Grid(out List<ScreenObject> tiles, out ScreenObject banner, out ScrollArea area)
    {
        // A lambda cannot capture out parameters, so the builder fills these locals and they are
        // copied out once the screen is loaded.
        var made = new List<ScreenObject>();
        ScreenObject? wide = null;
        ScrollArea? scroll = null;
        var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            var bar = s.Add(new ScreenObject("bar"));
            bar.Layout.At(0, 0, 1280, 60);
            foreach (var (name, x) in new[] { ("uno", 20f), ("dos", 200f) })
            {
                var b = bar.AddChild(name);
                b.Layout.At(x, 10, 150, 40);
                b.AddComponent(new Button());
            }

            var view = s.Add(new ScreenObject("view"));
            // Takes up y 60 to 720, directly under the bar. Unscrolled, the banner covers y 60 to
            // 180 and the first row of tiles starts at 200, with a new row every 280.
            view.Layout.At(0, 60, 1280, 660);
            scroll = view.AddComponent(new ScrollArea());
            var content = view.AddChild("content");
            content.Layout.At(0, 0, 1280, 0);
            content.AddComponent(new StackLayout { Spacing = 0, StretchChildren = false });
            scroll.Content = content;
            wide = content.AddChild("banner");
            wide.Layout.At(20, 0, 1240, 120);
            wide.AddComponent(new Button());
            var grid = content.AddChild("grid");
            grid.Layout.At(0, 0, 1280, 0);
            grid.AddComponent(new GridLayout { CellWidth = 180, CellHeight = 260, SpacingX = 20, SpacingY = 20, Padding = 20, Columns = 6 });
            for (int i = 0; i < 60; i++)
            {
                var t = grid.AddChild("t" + i);
                t.AddComponent(new Button());
                var star = t.AddChild("star");
                star.Layout.At(140, 10, 30, 30);
                // A tappable control inside each tile that keys must pass over; without Selectable
                // = false it would be a stop between two tiles.
                star.AddComponent(new Button { Selectable = false });
                made.Add(t);
            }
        }));
        host.LoadScreen("S");
        host.StepFrame();
        tiles = made;
        banner = wide!;
        area = scroll!;
        return host;
    }

    [Fact]
    public void Arrows_MoveByTileAndRow_RightThreeDownOneIsTheTenthOfSixColumns()
    {
        using var host = Grid(out var tiles, out _, out _);
        host.Runtime.Selected = tiles[0];

        // Goes through tiles 1, 2 and 3, then one row down adds 6 and gives 9.
        foreach (var k in new[] { Key.Right, Key.Right, Key.Right, Key.Down })
        {
            host.PressKey(k);
        }

        Assert.Equal(tiles[9], host.Runtime.Selected);
        host.PressKey(Key.Left);
        Assert.Equal(tiles[8], host.Runtime.Selected);
        host.PressKey(Key.Up);
        Assert.Equal(tiles[2], host.Runtime.Selected);

        // The last tile of a row has nothing to its right: the selection stays.
        host.Runtime.Selected = tiles[5];
        host.PressKey(Key.Right);
        Assert.Equal(tiles[5], host.Runtime.Selected);
    }

    [Fact]
    public void TheBannerIsAStopAboveTheFirstRow_AndTheBarAboveIt()
    {
        using var host = Grid(out var tiles, out var banner, out _);
        host.Runtime.Selected = tiles[3];

        host.PressKey(Key.Up);
        Assert.Equal(banner, host.Runtime.Selected);
        // Both bar buttons lie above the wide banner; "dos" is the one nearer its middle.
        host.PressKey(Key.Up);
        Assert.Equal("dos", host.Runtime.Selected!.Name);
        host.PressKey(Key.Left);
        Assert.Equal("uno", host.Runtime.Selected!.Name);
        host.PressKey(Key.Down);
        Assert.Equal(banner, host.Runtime.Selected);
        host.PressKey(Key.Down);
        // The banner spans the whole row, so the test leaves open which of the six tiles is
        // chosen.
        Assert.Contains(host.Runtime.Selected, tiles.Take(6));
    }

    [Fact]
    public void TheBannerScrolledUnderTheBar_IsStillTheStopAboveTheFirstRow()
    {
        using var host = Grid(out var tiles, out var banner, out var area);
        host.Runtime.Selected = tiles[9];
        // Moves the banner from y 60–180 to -70–50 and the first row from 200 to 70. The banner
        // now shares its height with the bar's buttons, so screen position alone would not put it
        // between the bar and the first row.
        area.ScrollBy(0, 130);
        host.StepFrame();
        Assert.True(banner.Rect.Bottom < 60 && tiles[3].Rect.Y > 60, "the banner lies under the bar, the first row below it");

        host.PressKey(Key.Up);
        host.PressKey(Key.Up);

        Assert.Equal(banner, host.Runtime.Selected);
    }

    [Fact]
    public void MovingDownTheGrid_ScrollsTheSelectedTileIntoView_AndPageAndEndKeysJump()
    {
        using var host = Grid(out var tiles, out _, out var area);
        host.Runtime.Selected = tiles[1];

        // Four rows down from tile 1 is 1 + 4 * 6 = 25. Unscrolled, that tile would end at y 1580,
        // far below the view's bottom at 720.
        for (int i = 0; i < 4; i++)
        {
            host.PressKey(Key.Down);
        }

        host.StepFrame();
        var view = area.Object.Rect;
        var sel = host.Runtime.Selected!;
        Assert.Equal(tiles[25], sel);
        Assert.True(sel.Rect.Y >= view.Y && sel.Rect.Bottom <= view.Bottom, $"tile at {sel.Rect} inside {view}");

        host.PressKey(Key.PageDown);
        int after = tiles.IndexOf(host.Runtime.Selected!);
        // A remainder of 1 means the column was kept, and 37 is two rows below 25, so a page must
        // move at least that far.
        Assert.Equal(1, after % 6);
        Assert.True(after >= 37, $"a page down moved to tile {after}");

        host.PressKey(Key.End);
        Assert.Equal(tiles[59], host.Runtime.Selected);
        host.StepFrame();
        Assert.True(tiles[59].Rect.Bottom <= area.Object.Rect.Bottom);
        host.PressKey(Key.PageUp);
        Assert.True(tiles.IndexOf(host.Runtime.Selected!) < 59);
        // Home stops at the first control of the scroll area, not at "uno" in the bar above it.
        host.PressKey(Key.Home);
        Assert.Equal("banner", host.Runtime.Selected!.Name);
    }

    [Fact]
    public void AControlThatIsNotSelectable_IsPassedByTabAndArrows_ButStillTakesItsTap_WithoutTakingTheSelection()
    {
        using var host = Grid(out var tiles, out _, out _);
        int taps = 0;
        tiles[0].FindChild("star")!.GetComponent<Button>()!.OnTapped(() => taps++);
        host.Runtime.Selected = tiles[0];

        // The star is a child of tile 0 and comes before tile 1 in the tree, so reaching tile 1
        // shows it was passed over.
        host.PressKey(Key.Tab);
        Assert.Equal(tiles[1], host.Runtime.Selected);
        host.Tap(tiles[0].FindChild("star")!);

        Assert.Equal(1, taps);
        // Still the tile Tab chose: the tap ran the star's action but did not move the selection.
        Assert.Equal(tiles[1], host.Runtime.Selected);
    }

    [Fact]
    public void WithNothingSelected_AnArrowSelectsTheFirstControl()
    {
        using var host = Grid(out _, out _, out _);
        Assert.Null(host.Runtime.Selected);

        // Down has no starting point here, so the direction does not matter and the first control
        // added is taken.
        host.PressKey(Key.Down);

        Assert.Equal("uno", host.Runtime.Selected!.Name);
    }

    [Fact]
    public void Right_GoesToTheControlInLine_NotToANearerOneOfTheBarBelowThatStartsUnderIt()
    {
        // The film menu's top bar ("Anime", then the search field far right) over its tool bar ("Actualizar").
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            // "actualizar" starts at x 539, left of where "anime" ends at 555, but its middle lies
            // further right and it is only 20 below. "buscar" is 305 away but at the same height,
            // so choosing by distance alone would go wrong.
            foreach (var (name, x, y, w, hgt) in new[] { ("anime", 498f, 12f, 57f, 40f), ("buscar", 860f, 12f, 320f, 40f), ("actualizar", 539f, 72f, 117f, 36f) })
            {
                var b = s.Add(new ScreenObject(name));
                b.Layout.At(x, y, w, hgt);
                b.AddComponent(new Button());
            }
        }));
        host.LoadScreen("S");
        host.StepFrame();
        host.Runtime.Selected = host.Runtime.ActiveScreen!.Walk().First(o => o.Name == "anime");

        host.PressKey(Key.Right);
        Assert.Equal("buscar", host.Runtime.Selected!.Name);
        host.PressKey(Key.Left);
        Assert.Equal("anime", host.Runtime.Selected!.Name);
        // The control that Right passed over is still reached by Down.
        host.PressKey(Key.Down);
        Assert.Equal("actualizar", host.Runtime.Selected!.Name);
    }
}

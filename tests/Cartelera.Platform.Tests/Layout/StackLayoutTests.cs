/*
 * Checks that a change deep inside a stacked layout settles within one frame. The screen nests a
 * scroll area, a stack as its content, and in the stack a hidden head, a grid of twelve hidden
 * cells and a last row. The test steps a frame with the parts hidden, shows them, steps once more
 * and reads the positions and the scroll range.
 */
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Tests.Layout;

public class StackLayoutTests
{
    [Fact]
    public void AGrowingGridInAStack_PushesWhatFollows_InTheSameFrame_AndTheScrollRangeFollows()
    {
        ScreenObject? grid = null, after = null, head = null;
        ScrollArea? area = null;
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            var view = s.Add(new ScreenObject("view"));
            view.Layout.At(0, 0, 400, 300);
            area = view.AddComponent(new ScrollArea());
            var stack = view.AddChild("stack");
            stack.Layout.At(0, 0, 400, 0);
            stack.AddComponent(new StackLayout { Spacing = 0 });
            area.Content = stack;
            head = stack.AddChild("head");
            head.Layout.At(0, 0, 400, 50);
            head.Hide();
            grid = stack.AddChild("grid");
            grid.AddComponent(new GridLayout { CellWidth = 100, CellHeight = 100, SpacingX = 0, SpacingY = 0, Padding = 0, Columns = 4 });
            for (int i = 0; i < 12; i++)
            {
                grid.AddChild("cell" + i).Hide();
            }

            after = stack.AddChild("after");
            after.Layout.At(0, 0, 400, 10);
        }));
        host.LoadScreen("S");
        host.StepFrame();
        // A hidden head and a grid with no shown cells take no height, so the last row starts at
        // 0.
        Assert.Equal(0, after!.Rect.Y);

        // Twelve cells and the head appear in one frame: that frame's layout places everything on them.
        foreach (var c in grid!.Children)
        {
            c.Show();
        }

        head!.Show();
        host.StepFrame();

        // Twelve cells in 4 columns make 3 rows of 100, so the grid is 300 high. 50 + 300 puts the
        // last row at 350, and its own 10 makes the content 360 in a view of 300.
        Assert.Equal(50, grid.Rect.Y);
        Assert.Equal(350, after.Rect.Y);
        Assert.Equal(360 - 300, area!.RangeY);
    }
}

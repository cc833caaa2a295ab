/*
 * Checks that layout runs only when something changed, by watching the runtime's LayoutVersion.
 * The test lets a screen settle, makes one named change, steps a frame and checks both the new
 * rectangles and the version count. Act makes the change at once and returns its check to be run
 * after that frame.
 */
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Tests.Layout;

public class LayoutOnChangeTests
{
    /// <summary>
    /// Each name selects an arm of the switch below. "stack spacing" is caught by the default arm,
    /// and so would be a new name added without an arm of its own.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "moved", "shown", "hidden", "added", "reordered", "grid columns", "scrolled", "stack spacing",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AStillScreen_IsNotLaidOutAgain_AndEachKindOfChangeIsLaidOutInItsFrame(string change)
    {
        ScreenObject? view = null, content = null, loose = null, stack = null;
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            view = s.Add(new ScreenObject("vista"));
            view.Layout.At(0, 0, 400, 300);
            content = view.AddChild("contenido");
            content.Layout.At(0, 0, 400, 0);
            content.AddComponent(new GridLayout { Columns = 2, CellWidth = 100, CellHeight = 100, Padding = 0, SpacingX = 0, SpacingY = 0, Center = false });
            view.AddComponent(new ScrollArea { Content = content });
            for (int i = 0; i < 8; i++)
            {
                // c1 starts hidden so that "shown" has something to show. The two columns then
                // hold c0 c2, c3 c4, c5 c6 and c7.
                content.AddChild("c" + i).SetShown(i != 1);
            }

            loose = s.Add(new ScreenObject("suelto"));
            loose.Layout.At(500, 10, 50, 50);
            stack = s.Add(new ScreenObject("pila"));
            stack.Layout.At(600, 0, 100, 0);
            stack.AddComponent(new StackLayout { Spacing = 0 });
            stack.AddChild("p0").Layout.At(0, 0, 100, 20);
            stack.AddChild("p1").Layout.At(0, 0, 100, 20);
        }));
        host.LoadScreen("S");
        host.StepFrames(3);
        long still = host.Runtime.LayoutVersion;
        host.StepFrames(5);
        Assert.Equal(still, host.Runtime.LayoutVersion);

        var c = content!.Children;
        // Expected places follow from 100 x 100 cells. Showing c1 pushes c2 to the second row, and
        // four columns put c3 third, at x 200. Vertical position 0 is the bottom: 400 of content
        // in a view of 300 moves c0 to -100.
        Func<bool> laidOut = change switch
        {
            "moved" => Act(() => loose!.Layout.X = 520, () => loose!.Rect.X == 520),
            "shown" => Act(() => c[1].Show(), () => c[1].Rect.X == 100 && c[2].Rect.Y == 100),
            "hidden" => Act(() => c[0].Hide(), () => c[2].Rect.X == 0 && c[2].Rect.Y == 0),
            "added" => Act(() => content.AddChild("nuevo"), () => content.Children[^1].Rect.Y == 300),
            "reordered" => Act(() => c[7].MoveToFirst(), () => content.Children[0].Name == "c7" && content.Children[0].Rect.Y == 0),
            "grid columns" => Act(() => content.GetComponent<GridLayout>()!.Columns = 4, () => c[3].Rect.X == 200 && c[3].Rect.Y == 0),
            "scrolled" => Act(() => view!.GetComponent<ScrollArea>()!.VerticalPosition = 0, () => c[0].Rect.Y == -100),
            _ => Act(() => stack!.GetComponent<StackLayout>()!.Spacing = 5, () => stack!.Children[1].Rect.Y == 25),
        };

        host.StepFrame();
        Assert.True(laidOut(), change);
        // Exactly one layout pass for the change; one follow-up pass is allowed in the next
        // frames, after which the version must stand still.
        Assert.Equal(still + 1, host.Runtime.LayoutVersion);
        host.StepFrames(3);
        Assert.InRange(host.Runtime.LayoutVersion, still + 1, still + 2);
        long settled = host.Runtime.LayoutVersion;
        host.StepFrames(3);
        Assert.Equal(settled, host.Runtime.LayoutVersion);
    }

    private static Func<bool> Act(Action action, Func<bool> check)
    {
        action();
        return check;
    }
}

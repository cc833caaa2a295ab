/*
 * Checks a scroll area holding a grid of sixty cells, together with the vertical bar tied to it. A
 * shared helper builds the screen, loads it and steps one frame so that cells have positions, then
 * returns a host which the calling test disposes. The tests act through the wheel, a drag, a press
 * or the bar's value, and judge the result by cell rectangles, where scrolling down makes the
 * first cell's Y negative.
 */
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Tests.Widgets;

public class ScrollTests
{
    /// <summary>
    /// Bar has to be assigned before the start step runs, because OnStart uses it without a null
    /// check; the helper does so in the object initializer.
    /// </summary>
    private sealed class SetsBarAtStart : Component
    {
        public ScrollBar? Bar { get; set; }

        protected override void OnStart() => Bar!.Value = 0.25f;
    }

    private static TestHost Grid(out List<float> changes, bool setAtStart = false)
    {
        // A lambda cannot capture an out parameter, so the handler below captures this local. Both
        // names refer to one list, and the caller sees notifications that arrive after the helper
        // returns.
        var seen = new List<float>();
        changes = seen;
        var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            var view = s.Add(new ScreenObject("view"));
            view.Layout.At(0, 0, 600, 400);
            var area = view.AddComponent(new ScrollArea());
            var content = view.AddChild("content");
            // The height given is 0, yet 60 cells in 6 columns fill 10 rows, or 1000 units. The
            // scroll range therefore has to come from the grid's rows and not from this number.
            content.Layout.At(0, 0, 600, 0);
            content.AddComponent(new GridLayout { CellWidth = 100, CellHeight = 100, SpacingX = 0, SpacingY = 0, Padding = 0, Columns = 6 });
            for (int i = 0; i < 60; i++)
            {
                var cell = content.AddChild("cell" + i);
                cell.AddComponent(new ImageElement());
                cell.AddComponent(new Button());
            }

            var barObject = s.Add(new ScreenObject("bar"));
            barObject.Layout.At(600, 0, 12, 400);
            var bar = barObject.AddComponent(new ScrollBar());
            bar.ValueChanged += v => seen.Add(v);
            area.Content = content;
            area.Bar = bar;
            if (setAtStart)
            {
                barObject.AddComponent(new SetsBarAtStart { Bar = bar });
            }
        }));
        host.LoadScreen("S");
        host.StepFrame();
        return host;
    }

    [Fact]
    public void VerticalBarReadsOneAtTheTop_AndTheWheelAndDraggingTheAreaMoveItWithANotificationEachTime()
    {
        using var host = Grid(out var changes);
        var bar = host.Find("bar")!.GetComponent<ScrollBar>()!;
        Assert.Equal(1f, bar.Value);
        Assert.Equal(0f, host.Find("cell0")!.Rect.Y);

        host.Wheel(300, 200, -1); // one notch down
        // Also proves that loading and the first layout raised no notification, since the list has
        // been collecting from the start.
        Assert.Single(changes);
        Assert.True(bar.Value < 1);

        host.Drag(300, 300, 300, 100);
        // The wheel accounts for one entry, so the drag of 200 units upwards must add at least
        // two, one for each step of movement reported.
        Assert.True(changes.Count > 2);
        Assert.True(host.Find("cell0")!.Rect.Y < -100);
    }

    [Fact]
    public void AValueSetInAStartStep_SurvivesTheFirstLayout()
    {
        using var host = Grid(out _, setAtStart: true);
        host.StepFrame();
        var bar = host.Find("bar")!.GetComponent<ScrollBar>()!;
        Assert.Equal(0.25f, bar.Value);
        // 10 rows of 100 in a 400 view: range 600, so a quarter from the bottom is 450 down.
        Assert.Equal(-450f, host.Find("cell0")!.Rect.Y, 1);
    }

    [Fact]
    public void HitTesting_IgnoresCellsClippedOutOfTheViewport()
    {
        using var host = Grid(out _);
        int taps = 0;
        // Cell 48 is the first in its row, as 48 / 6 = 8, so unclipped it covers X 0 to 100 and Y
        // 800 to 900. The point (50, 850) is inside that rectangle, and only clipping to the view
        // can keep the tap away.
        host.Find("cell48")!.GetComponent<Button>()!.OnTapped(() => taps++); // row 8: below the 400-unit view
        host.Press(50, 850);
        host.Release(50, 850);
        Assert.Equal(0, taps);
        Assert.Null(host.Runtime.Input.HitTest(new System.Numerics.Vector2(50, 850)));
    }

    [Fact]
    public void HiddenCellsLeaveNoGapInTheGrid()
    {
        using var host = Grid(out _);
        host.Find("cell0")!.Hide();
        host.StepFrame();
        // With the first cell hidden, the second must move from X 100 into the first column, which
        // takes the frame stepped above to lay out again.
        Assert.Equal(0f, host.Find("cell1")!.Rect.X);
    }
}

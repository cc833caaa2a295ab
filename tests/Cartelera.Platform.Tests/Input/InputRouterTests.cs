/*
 * Drives pointer, typing and key input through a TestHost and checks which object receives it. The
 * Host helper registers and loads one small screen, steps a frame and hands back a lookup by name.
 * Tests then act through the host and read the outcome from tap counters, the field's text, the
 * runtime's selection or the list's Recorder. The coordinates in the tests depend on the
 * rectangles set in Host, so moving an object there changes what a press hits.
 */
using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Tests.Input;

public class InputRouterTests
{
    /// <summary>
    /// Writes each event down as text in the order it came, so tests can check order as well as
    /// presence. It sits on the list, the button's parent, where input passed upward from the
    /// button would show.
    /// </summary>
    private sealed class Recorder : Component, IPressHandler, IReleaseHandler, IDragHandler, IDragEndHandler, IKeyHandler
    {
        public List<string> Events { get; } = new();

        public void OnPress(PointerEvent e) => Events.Add("press");

        public void OnRelease(PointerEvent e) => Events.Add($"release@{e.Position.X}");

        public void OnDrag(PointerEvent e) => Events.Add("drag");

        public void OnDragEnd(PointerEvent e) => Events.Add("dragend");

        public void OnKey(KeyEvent e) => Events.Add($"key:{e.Key}");
    }

    private static TestHost Host(out Func<string, ScreenObject> find)
    {
        var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            // A scrolling list (drag handler) holding a button; a panel on top at the right.
            var list = s.Add(new ScreenObject("list"));
            list.Layout.At(0, 0, 400, 400);
            list.AddComponent(new Recorder());
            var button = list.AddChild("button");
            button.Layout.At(50, 50, 100, 40);
            button.AddComponent(new ImageElement());
            button.AddComponent(new Button());
            var field = s.Add(new ScreenObject("field"));
            field.Layout.At(500, 0, 200, 40);
            field.AddComponent(new TextField());
            var panel = s.Add(new ScreenObject("panel"));
            panel.Layout.At(300, 0, 100, 400);
            panel.AddComponent(new ImageElement());
        }));
        host.LoadScreen("S");
        // The frame lays the screen out, so objects have their rectangles before a test aims at
        // them.
        host.StepFrame();
        find = n => host.Find(n)!;
        return host;
    }

    [Fact]
    public void Tap_SelectsTheControlBeforeItsTapActionsRun()
    {
        using var host = Host(out var find);
        var button = find("button");
        ScreenObject? selectedDuringTap = null;
        // Reads the selection while the tap action runs. If selecting came after the action, this
        // would not be the button.
        button.GetComponent<Button>()!.OnTapped(() => selectedDuringTap = host.Runtime.Selected);

        host.Tap(button);

        Assert.Same(button, selectedDuringTap);
    }

    [Fact]
    public void DragPastTheThreshold_GoesToTheNearestDragHandlerUpward_AndCancelsTheTap()
    {
        using var host = Host(out var find);
        int taps = 0;
        find("button").GetComponent<Button>()!.OnTapped(() => taps++);
        var recorder = find("list").GetComponent<Recorder>()!;

        // Starts on the button, which covers x 50 to 150 and y 50 to 90, and moves 130 down, well
        // past the threshold.
        host.Drag(100, 70, 100, 200);

        Assert.Equal(0, taps);
        Assert.Contains("drag", recorder.Events);
        // Nothing may follow the end of the drag, not even a release.
        Assert.Equal("dragend", recorder.Events[^1]);
    }

    [Fact]
    public void SmallMovement_IsStillATap_AndTheReleaseGoesToThePressedObjectWhereverThePointerIs()
    {
        using var host = Host(out var find);
        int taps = 0;
        find("button").GetComponent<Button>()!.OnTapped(() => taps++);
        var recorder = find("list").GetComponent<Recorder>()!;

        host.Press(100, 70);
        // Only 4 across and 2 down, which stays within the tap threshold.
        host.MoveTo(104, 72);
        host.Release(104, 72);
        Assert.Equal(1, taps);

        // Pressed on the bare list but released at x 380, which the panel covers; the release must
        // still reach the list.
        host.Press(20, 20);
        host.Release(380, 390);
        Assert.Equal("press", recorder.Events[0]);
        Assert.Contains("release@380", recorder.Events);
    }

    [Fact]
    public void APanelOnTop_BlocksThePointer()
    {
        using var host = Host(out var find);
        var recorder = find("list").GetComponent<Recorder>()!;
        // This point lies in both the list and the panel. The panel is not a child of the list, so
        // a press it stops has no way up to the Recorder.
        host.Press(350, 100);
        host.Release(350, 100);
        Assert.Empty(recorder.Events);
    }

    [Fact]
    public void Keys_GoToTheFocusedField_OtherwiseToTheScreensKeyHandlers()
    {
        using var host = Host(out var find);
        var field = find("field").GetComponent<TextField>()!;
        var recorder = find("list").GetComponent<Recorder>()!;
        string? confirmed = null;
        field.Confirmed += t => confirmed = t;

        host.Tap(find("field"));
        host.Type("¿Qué ");
        host.Type("niño?");
        // Left puts the caret before the "?", so Backspace removes the "o" and leaves "¿Qué niñ?".
        host.PressKey(Key.Left);
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Enter);

        Assert.Equal("¿Qué niñ?", field.Text);
        Assert.Equal("¿Qué niñ?", confirmed);
        Assert.DoesNotContain(recorder.Events, e => e.StartsWith("key", StringComparison.Ordinal));

        // Without focus, the same kind of key press now reaches the Recorder.
        field.Blur();
        host.PressKey(Key.Down);
        Assert.Contains("key:Down", recorder.Events);
    }

    [Fact]
    public void TypingOnASelectedField_StartsEditingIt()
    {
        using var host = Host(out var find);
        var field = find("field").GetComponent<TextField>()!;
        // Selected but not tapped, so the field has no focus until the typing starts.
        host.Runtime.Selected = find("field");

        host.Type("cádiz");

        Assert.True(field.IsFocused);
        Assert.Equal("cádiz", field.Text);

        // Typing with a button selected still goes nowhere.
        field.Blur();
        host.Runtime.Selected = find("button");
        host.Type("x");
        Assert.Equal("cádiz", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void DisabledField_TakesNoText()
    {
        using var host = Host(out var find);
        var field = find("field").GetComponent<TextField>()!;
        host.Tap(find("field"));
        // Disabled only after the tap, so having been tapped first does not let the text in.
        field.Interactable = false;
        host.Type("abc");
        Assert.Equal(string.Empty, field.Text);
    }

    [Fact]
    public void TabMovesTheSelection_AndEnterPressesTheSelectedControl()
    {
        using var host = Host(out var find);
        int taps = 0;
        find("button").GetComponent<Button>()!.OnTapped(() => taps++);

        // Nothing is selected yet, so Tab picks the first control: the button, added before the
        // field.
        host.PressKey(Key.Tab);
        Assert.Same(find("button"), host.Runtime.Selected);
        host.PressKey(Key.Enter);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void Escape_TapsTheScreensBackControl()
    {
        using var host = Host(out var find);
        int taps = 0;
        find("button").GetComponent<Button>()!.OnTapped(() => taps++);
        // Nothing is selected here, so the tap can only come from BackControl.
        host.Screen.BackControl = find("button");
        host.PressKey(Key.Escape);
        Assert.Equal(1, taps);
    }
}

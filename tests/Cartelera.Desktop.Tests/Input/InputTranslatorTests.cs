/*
 * Checks how InputTranslator turns one frame of raw keyboard and mouse state into platform events
 * and window commands. Each test fills a FakeInputSource with queued key presses, held keys, typed
 * text or mouse state, and then reads it once or several times. The translator remembers things
 * between reads, such as a modifier just pressed and the last pointer position, so the number and
 * order of reads matter.
 */
using System.Numerics;
using Cartelera.Desktop.Input;
using Cartelera.Desktop.Rendering;
using Cartelera.Desktop.Tests.TestSupport;
using Cartelera.Platform.Input;
using Raylib_cs;

namespace Cartelera.Desktop.Tests.Input;

public class InputTranslatorTests
{
    /// <summary>
    /// A 1280x720 window matches the canvas, so positions pass through unscaled.
    /// </summary>
    private static readonly CanvasTransform s_unit = CanvasTransform.ForWindow(1280, 720);

    /// <summary>
    /// xUnit creates a new instance for each test, so no modifier or pointer position carries over
    /// from one test to another.
    /// </summary>
    private readonly InputTranslator _translator = new();
    private readonly FakeInputSource _source = new();

    private (HostCommand Commands, List<InputEvent> Events) Read(CanvasTransform? t = null)
    {
        var events = new List<InputEvent>();
        var commands = _translator.Read(_source, t ?? s_unit, events);
        // The first read reports where the pointer is, as the last test shows; moves are dropped
        // here so the keyboard tests can compare exact lists.
        return (commands, events.Where(e => e is not InputEvent.PointerMove).ToList());
    }

    [Fact]
    public void Read_KeyPressedAndReleasedBetweenFramesStillArrives()
    {
        // Only the queue knows about it: the key is no longer down.
        _source.Keys.Enqueue((int)KeyboardKey.Enter);
        _source.Keys.Enqueue((int)KeyboardKey.A);

        var (_, events) = Read();

        Assert.Equal(new InputEvent[] { new InputEvent.KeyDown(Key.Enter, KeyModifiers.None), new InputEvent.KeyDown(Key.A, KeyModifiers.None) }, events);
    }

    /// <summary>
    /// Keypad Enter arrives as plain Enter, and a digit as the Key with its character's value.
    /// </summary>
    [Theory]
    [InlineData((int)KeyboardKey.Tab, KeyModifiers.Shift, Key.Tab)]
    [InlineData((int)KeyboardKey.V, KeyModifiers.Control, Key.V)]
    [InlineData((int)KeyboardKey.KpEnter, KeyModifiers.None, Key.Enter)]
    [InlineData((int)KeyboardKey.Escape, KeyModifiers.None, Key.Escape)]
    [InlineData((int)KeyboardKey.Seven, KeyModifiers.None, (Key)'7')]
    [InlineData((int)KeyboardKey.Home, KeyModifiers.Alt, Key.Home)]
    [InlineData((int)KeyboardKey.LeftBracket, KeyModifiers.None, Key.LeftBracket)]
    [InlineData((int)KeyboardKey.RightBracket, KeyModifiers.None, Key.RightBracket)]
    [InlineData((int)KeyboardKey.S, KeyModifiers.None, Key.S)]
    public void Read_MapsKeysWithTheModifiersHeld(int code, KeyModifiers mods, Key expected)
    {
        // Down holds the keys that are held during the frame, while Keys is the queue of presses.
        // Shift and Alt are held on the left and Control on the right.
        if (mods.HasFlag(KeyModifiers.Shift))
        {
            _source.Down.Add((int)KeyboardKey.LeftShift);
        }

        if (mods.HasFlag(KeyModifiers.Control))
        {
            _source.Down.Add((int)KeyboardKey.RightControl);
        }

        if (mods.HasFlag(KeyModifiers.Alt))
        {
            _source.Down.Add((int)KeyboardKey.LeftAlt);
        }

        _source.Keys.Enqueue(code);

        Assert.Equal(new InputEvent.KeyDown(expected, mods), Assert.Single(Read().Events));
    }

    [Fact]
    public void Read_KeysThePlatformDoesNotKnowAreDropped()
    {
        _source.Keys.Enqueue((int)KeyboardKey.F5);
        _source.Keys.Enqueue((int)KeyboardKey.LeftShift);

        Assert.Empty(Read().Events);
    }

    [Fact]
    public void Read_TypedSpanishLettersAndEmojiBecomeCharacters()
    {
        // The emoji is two UTF-16 units but one code point, and must arrive as one Character, not
        // two halves. Cast also makes the test fail if any other kind of event turns up.
        _source.Type("¿Ñu á ü?😀");

        var texts = Read().Events.Cast<InputEvent.Character>().Select(c => c.Text);

        Assert.Equal(new[] { "¿", "Ñ", "u", " ", "á", " ", "ü", "?", "😀" }, texts);
    }

    [Fact]
    public void Read_CharactersTypedWithControlHeldAreNotText()
    {
        // The same key press reaches both the key queue and the typed text; only the KeyDown may
        // come out, or a paste would also type a "v".
        _source.Down.Add((int)KeyboardKey.LeftControl);
        _source.Keys.Enqueue((int)KeyboardKey.V);
        _source.Type("v");

        Assert.Equal(new InputEvent.KeyDown(Key.V, KeyModifiers.Control), Assert.Single(Read().Events));
    }

    [Fact]
    public void Read_ChordTypedBetweenFramesKeepsItsModifier()
    {
        // Ctrl went down and up again before the frame: only the queue shows it came first.
        _source.Keys.Enqueue((int)KeyboardKey.LeftShift);
        _source.Keys.Enqueue((int)KeyboardKey.Tab);
        _source.Keys.Enqueue((int)KeyboardKey.LeftControl);
        _source.Keys.Enqueue((int)KeyboardKey.Q);

        var (commands, events) = Read();

        Assert.Equal(HostCommand.Quit, commands);
        Assert.Equal(new InputEvent.KeyDown(Key.Tab, KeyModifiers.Shift), Assert.Single(events));
    }

    [Fact]
    public void Read_ChordSplitOverTwoPolls_KeepsItsModifier_ButALoneModifierIsForgotten()
    {
        // A busy machine: Ctrl lands in one poll, Q in the next, when Ctrl is already up.
        _source.Keys.Enqueue((int)KeyboardKey.LeftControl);
        Assert.Empty(Read().Events);
        _source.Keys.Enqueue((int)KeyboardKey.Q);
        Assert.Equal(HostCommand.Quit, Read().Commands);

        // A queued modifier lasts for one further read. The first read takes Control in, the
        // second finds nothing to combine it with and drops it, so the Q after that is a plain
        // key.
        _source.Keys.Enqueue((int)KeyboardKey.LeftControl);
        Read();
        Read();
        _source.Keys.Enqueue((int)KeyboardKey.Q);
        Assert.Equal(new InputEvent.KeyDown(Key.Q, KeyModifiers.None), Assert.Single(Read().Events));
    }

    [Fact]
    public void Read_CtrlQAndF11AreTheWindowsOwn()
    {
        _source.Down.Add((int)KeyboardKey.LeftControl);
        _source.Keys.Enqueue((int)KeyboardKey.Q);
        // Control is still held here, and F11 toggles fullscreen all the same. Both commands come
        // back from one read, combined as flags.
        _source.Keys.Enqueue((int)KeyboardKey.F11);

        var (commands, events) = Read();

        Assert.Equal(HostCommand.Quit | HostCommand.ToggleFullscreen, commands);
        Assert.Empty(events);
    }

    [Fact]
    public void Read_HeldBackspaceRepeatsButAFreshPressCountsOnce()
    {
        _source.Repeats.Add((int)KeyboardKey.Backspace);
        Assert.Equal(new InputEvent.KeyDown(Key.Backspace, KeyModifiers.None), Assert.Single(Read().Events));

        // Backspace is now queued while still listed as repeating; the two reports must give one
        // KeyDown, or a single press would delete two characters.
        _source.Keys.Enqueue((int)KeyboardKey.Backspace);
        Assert.Single(Read().Events);
    }

    [Fact]
    public void Read_PointerIsMappedOntoTheCanvasAndMovesOnlyWhenItMoved()
    {
        // A 1920x1200 window scales the canvas by 1.5 to 1920x1080 and leaves 60 pixels above and
        // below. The mouse at (960, 600) therefore maps to (960 / 1.5, (600 - 60) / 1.5) = (640,
        // 360).
        var wide = CanvasTransform.ForWindow(1920, 1200);
        _source.MousePosition = new Vector2(960, 600);
        _source.LeftPressed = true;
        var all = new List<InputEvent>();

        _translator.Read(_source, wide, all);
        _source.LeftPressed = false;
        _source.LeftReleased = true;
        _source.WheelMove = -1;
        // The mouse has not moved since the first read, so this one adds only the release and the
        // wheel, both carrying the canvas position.
        _translator.Read(_source, wide, all);

        var centre = new Vector2(640, 360);
        Assert.Equal(
            new InputEvent[]
            {
                new InputEvent.PointerMove(centre), new InputEvent.PointerDown(centre),
                new InputEvent.PointerUp(centre), new InputEvent.Wheel(centre, -1),
            },
            all);
    }
}

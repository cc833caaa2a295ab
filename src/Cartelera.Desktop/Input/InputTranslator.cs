using System.Numerics;
using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Input;
using Raylib_cs;

namespace Cartelera.Desktop.Input;

/// <summary>
/// Reads one frame of window input and turns it into the platform's events, with pointer positions on
/// the design canvas. F11 and Ctrl+Q are answered by the window, even while a text field has the focus.
/// </summary>
public sealed class InputTranslator
{
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    // A modifier seen in the queue whose chord key has not come yet: on a busy machine the key can land
    // in the next poll, after the modifier is already up again.
    private KeyModifiers _pendingModifiers;

    public HostCommand Read(IInputSource source, CanvasTransform transform, List<InputEvent> events)
    {
        var commands = HostCommand.None;
        var mods = Modifiers(source) | _pendingModifiers;
        _pendingModifiers = KeyModifiers.None;
        var mouse = source.MousePosition;
        var canvas = transform.ToCanvas(mouse);
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            events.Add(new InputEvent.PointerMove(canvas));
        }

        if (source.LeftPressed)
        {
            events.Add(new InputEvent.PointerDown(canvas));
        }

        if (source.LeftReleased)
        {
            events.Add(new InputEvent.PointerUp(canvas));
        }

        float wheel = source.WheelMove;
        if (wheel != 0)
        {
            events.Add(new InputEvent.Wheel(canvas, wheel));
        }

        var pressed = new HashSet<int>();
        for (int code = source.NextKeyPressed(), guard = 0; code != 0 && guard < 64; code = source.NextKeyPressed(), guard++)
        {
            pressed.Add(code);

            // A quick chord (Ctrl+Q typed between two frames) is up again by now: the queue order tells.
            var modifier = ModifierOf(code);
            mods |= modifier;
            if (modifier != KeyModifiers.None)
            {
                _pendingModifiers |= modifier;
                continue;
            }

            _pendingModifiers = KeyModifiers.None;
            if (code == (int)KeyboardKey.F11)
            {
                commands |= HostCommand.ToggleFullscreen;
                continue;
            }

            if (code == (int)KeyboardKey.Q && mods.HasFlag(KeyModifiers.Control))
            {
                commands |= HostCommand.Quit;
                continue;
            }

            var key = RaylibKeys.ToPlatform(code);
            if (key != Key.None)
            {
                events.Add(new InputEvent.KeyDown(key, mods));
            }
        }

        foreach (var k in RaylibKeys.Repeating)
        {
            if (!pressed.Contains((int)k) && source.IsKeyRepeated((int)k))
            {
                events.Add(new InputEvent.KeyDown(RaylibKeys.ToPlatform((int)k), mods));
            }
        }

        for (int cp = source.NextCharPressed(), guard = 0; cp != 0 && guard < 256; cp = source.NextCharPressed(), guard++)
        {
            // Ctrl+letter gives no character worth typing; lone surrogates cannot be converted.
            if (mods.HasFlag(KeyModifiers.Control) || cp < 32 || cp is >= 0xD800 and <= 0xDFFF || cp > 0x10FFFF)
            {
                continue;
            }

            events.Add(new InputEvent.Character(char.ConvertFromUtf32(cp)));
        }

        return commands;
    }

    private static KeyModifiers ModifierOf(int code) => (KeyboardKey)code switch
    {
        KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyModifiers.Shift,
        KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyModifiers.Control,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => KeyModifiers.Alt,
        _ => KeyModifiers.None,
    };

    private static KeyModifiers Modifiers(IInputSource s)
    {
        var m = KeyModifiers.None;
        if (s.IsKeyDown((int)KeyboardKey.LeftShift) || s.IsKeyDown((int)KeyboardKey.RightShift))
        {
            m |= KeyModifiers.Shift;
        }

        if (s.IsKeyDown((int)KeyboardKey.LeftControl) || s.IsKeyDown((int)KeyboardKey.RightControl))
        {
            m |= KeyModifiers.Control;
        }

        if (s.IsKeyDown((int)KeyboardKey.LeftAlt) || s.IsKeyDown((int)KeyboardKey.RightAlt))
        {
            m |= KeyModifiers.Alt;
        }

        return m;
    }
}

/*
 * Translates raw raylib key codes into platform keys through range arithmetic for letters and
 * digits and a lookup for the rest, and lists the keys whose repeats count, all of which the
 * lookup covers.
 */
using Raylib_cs;
using PlatformKey = Cartelera.Platform.Input.Key;

namespace Cartelera.Desktop.Input;

/// <summary>raylib key codes (US key positions) and the platform keys they stand for.</summary>
public static class RaylibKeys
{
    /// <summary>Keys whose held repeats also reach the screens: text editing and moving.</summary>
    public static readonly KeyboardKey[] Repeating =
    {
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
    };

    /// <summary>
    /// Takes any integer without throwing; a code with no counterpart gives None, so callers must
    /// expect that value.
    /// </summary>
    public static PlatformKey ToPlatform(int code)
    {
        if (code is >= (int)KeyboardKey.A and <= (int)KeyboardKey.Z)
        {
            // Works only while the platform enum numbers its letters as their uppercase character
            // codes: KeyboardKey.C is offset 2, giving 'A' + 2 = 'C'.
            return (PlatformKey)('A' + (code - (int)KeyboardKey.A));
        }

        if (code is >= (int)KeyboardKey.Zero and <= (int)KeyboardKey.Nine)
        {
            // Same dependence for digits, on character codes rather than numeric values:
            // KeyboardKey.Seven gives '0' + 7 = '7', which is 55.
            return (PlatformKey)('0' + (code - (int)KeyboardKey.Zero));
        }

        // Both Enter keys merge here, so callers cannot tell them apart afterwards.
        return (KeyboardKey)code switch
        {
            KeyboardKey.Space => PlatformKey.Space,
            KeyboardKey.LeftBracket => PlatformKey.LeftBracket,
            KeyboardKey.RightBracket => PlatformKey.RightBracket,
            KeyboardKey.Escape => PlatformKey.Escape,
            KeyboardKey.Enter or KeyboardKey.KpEnter => PlatformKey.Enter,
            KeyboardKey.Tab => PlatformKey.Tab,
            KeyboardKey.Backspace => PlatformKey.Backspace,
            KeyboardKey.Delete => PlatformKey.Delete,
            KeyboardKey.Left => PlatformKey.Left,
            KeyboardKey.Right => PlatformKey.Right,
            KeyboardKey.Up => PlatformKey.Up,
            KeyboardKey.Down => PlatformKey.Down,
            KeyboardKey.Home => PlatformKey.Home,
            KeyboardKey.End => PlatformKey.End,
            KeyboardKey.PageUp => PlatformKey.PageUp,
            KeyboardKey.PageDown => PlatformKey.PageDown,
            KeyboardKey.F11 => PlatformKey.F11,
            _ => PlatformKey.None,
        };
    }
}

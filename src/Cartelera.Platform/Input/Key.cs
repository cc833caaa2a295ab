namespace Cartelera.Platform.Input;

/// <summary>Keys the app and its widgets react to; letters and digits by their own value.</summary>
public enum Key
{
    None = 0,
    Space = ' ',
    LeftBracket = '[',
    RightBracket = ']',
    Digit0 = '0',
    Digit9 = '9',
    A = 'A',
    C = 'C',
    F = 'F',
    Q = 'Q',
    S = 'S',
    V = 'V',
    X = 'X',
    Z = 'Z',
    Escape = 256,
    Enter,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    F11,
}

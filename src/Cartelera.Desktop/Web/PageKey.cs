using Cartelera.Platform.Input;

namespace Cartelera.Desktop.Web;

/// <summary>How a key is named to the page: its key value, its physical code and its Windows key code.</summary>
internal readonly record struct PageKey(string Name, string Code, int VirtualKey, string? Text)
{
    /// <summary>The page's name for a platform key, or null for a key the page is not told about.</summary>
    public static PageKey? For(Key key, bool shift)
    {
        int k = (int)key;
        if (k is >= 'A' and <= 'Z')
        {
            var c = (char)k;
            return new PageKey(shift ? c.ToString() : char.ToLowerInvariant(c).ToString(), "Key" + c, k, null);
        }

        if (k is >= '0' and <= '9')
        {
            var c = (char)k;
            return new PageKey(c.ToString(), "Digit" + c, k, null);
        }

        return key switch
        {
            // Enter types a line break itself; every other key's text arrives as typed characters.
            Key.Enter => new PageKey("Enter", "Enter", 13, "\r"),
            Key.Space => new PageKey(" ", "Space", 32, null),
            Key.Escape => new PageKey("Escape", "Escape", 27, null),
            Key.Tab => new PageKey("Tab", "Tab", 9, null),
            Key.Backspace => new PageKey("Backspace", "Backspace", 8, null),
            Key.Delete => new PageKey("Delete", "Delete", 46, null),
            Key.Left => new PageKey("ArrowLeft", "ArrowLeft", 37, null),
            Key.Up => new PageKey("ArrowUp", "ArrowUp", 38, null),
            Key.Right => new PageKey("ArrowRight", "ArrowRight", 39, null),
            Key.Down => new PageKey("ArrowDown", "ArrowDown", 40, null),
            Key.Home => new PageKey("Home", "Home", 36, null),
            Key.End => new PageKey("End", "End", 35, null),
            Key.PageUp => new PageKey("PageUp", "PageUp", 33, null),
            Key.PageDown => new PageKey("PageDown", "PageDown", 34, null),
            _ => null,
        };
    }

    /// <summary>The protocol's modifier bits: Alt 1, Control 2, Meta 4, Shift 8.</summary>
    public static int Modifiers(KeyModifiers m) =>
        (m.HasFlag(KeyModifiers.Alt) ? 1 : 0) | (m.HasFlag(KeyModifiers.Control) ? 2 : 0) | (m.HasFlag(KeyModifiers.Shift) ? 8 : 0);
}

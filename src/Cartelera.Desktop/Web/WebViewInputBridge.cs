using System.Numerics;
using System.Text.Json.Nodes;
using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Input;

namespace Cartelera.Desktop.Web;

/// <summary>
/// Passes the window's mouse, wheel and keys to a view's page, in page coordinates (window pixels minus
/// the view's top-left corner, as the view's last pump placed it). Pointer input counts only inside the
/// view's rectangle while it is visible, except that a release always follows a press the page took.
/// Keys and typed text go to the page while it has the focus: from the start, as a player's page expects
/// its Space and arrows, and again from a press inside it, until a press outside or a Tab, which hands the
/// keys to the screen's own controls. Escape never goes to the page, it only takes it out of its full screen.
/// Every method says whether the page took the input, so the caller can keep it from the screen beneath.
/// Main thread only; input reaches the page in the order of the calls.
/// </summary>
public sealed class WebViewInputBridge
{
    private readonly ChromiumWebView _view;
    private bool _pressed;

    public WebViewInputBridge(ChromiumWebView view)
    {
        _view = view;
    }

    /// <summary>Whether keys and typed text go to the page.</summary>
    public bool Focused { get; private set; } = true;

    public bool PointerMove(Vector2 window)
    {
        if (!_pressed && !Inside(window))
        {
            return false;
        }

        var (x, y) = Local(window);
        Mouse("mouseMoved", x, y, _pressed ? "left" : "none", _pressed ? 1 : 0, 0);
        return true;
    }

    public bool PointerDown(Vector2 window)
    {
        Focused = Inside(window);
        if (!Focused)
        {
            return false;
        }

        _pressed = true;
        var (x, y) = Local(window);
        Mouse("mousePressed", x, y, "left", 1, 1);
        return true;
    }

    public bool PointerUp(Vector2 window)
    {
        if (!_pressed)
        {
            return false;
        }

        _pressed = false;
        var (x, y) = Local(window);
        Mouse("mouseReleased", x, y, "left", 0, 1);
        return true;
    }

    /// <summary><paramref name="delta"/> as the window gives it: positive is a turn away from the user, up the page.</summary>
    public bool Wheel(Vector2 window, float delta)
    {
        if (!Inside(window) || delta == 0)
        {
            return false;
        }

        var (x, y) = Local(window);
        _view.SendInput("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = "mouseWheel",
            ["x"] = x,
            ["y"] = y,
            ["deltaX"] = 0,
            ["deltaY"] = -delta * 120,
        });
        return true;
    }

    /// <summary>A key press (down and up), for keys that are not typed text or that also act (Enter).</summary>
    public bool KeyPress(Key key, KeyModifiers modifiers)
    {
        // Escape first takes the page out of its full screen; otherwise it is the screen's back control.
        if (key == Key.Escape)
        {
            if (!_view.Visible || !_view.PageFullScreen)
            {
                return false;
            }

            _view.ExitPageFullScreen();
            return true;
        }

        if (!Focused || !_view.Visible || PageKey.For(key, modifiers.HasFlag(KeyModifiers.Shift)) is not { } k)
        {
            return false;
        }

        // Without a mouse, Tab is the way from the page to the screen's buttons.
        if (key == Key.Tab)
        {
            Focused = false;
            return false;
        }

        var down = KeyEvent(k.Text is null ? "rawKeyDown" : "keyDown", k, modifiers);
        if (k.Text is not null)
        {
            down["text"] = k.Text;
        }

        _view.SendInput("Input.dispatchKeyEvent", down);
        _view.SendInput("Input.dispatchKeyEvent", KeyEvent("keyUp", k, modifiers));
        return true;
    }

    /// <summary>Typed characters, inserted where the page's caret is.</summary>
    public bool Text(string text)
    {
        if (!Focused || !_view.Visible || text.Length == 0)
        {
            return false;
        }

        _view.SendInput("Input.insertText", new JsonObject { ["text"] = text });
        return true;
    }

    /// <summary>
    /// One frame of the platform's input (canvas units, mapped through <paramref name="transform"/>) passed
    /// to the page; the events the page did not take are added to <paramref name="rest"/>, in order.
    /// </summary>
    public void Forward(IEnumerable<InputEvent> events, CanvasTransform transform, List<InputEvent> rest)
    {
        foreach (var e in events)
        {
            bool taken = e switch
            {
                InputEvent.PointerMove m => PointerMove(transform.ToWindow(m.Position)),
                InputEvent.PointerDown d => PointerDown(transform.ToWindow(d.Position)),
                InputEvent.PointerUp u => PointerUp(transform.ToWindow(u.Position)),
                InputEvent.Wheel w => Wheel(transform.ToWindow(w.Position), w.Delta),
                InputEvent.KeyDown k => KeyPress(k.Key, k.Modifiers),
                InputEvent.Character c => Text(c.Text),
                _ => false,
            };
            if (!taken)
            {
                rest.Add(e);
            }
        }
    }

    private bool Inside(Vector2 window) => _view.Visible && _view.WindowRect.Contains(window.X, window.Y);

    private (int X, int Y) Local(Vector2 window) =>
        ((int)MathF.Floor(window.X - _view.WindowRect.X), (int)MathF.Floor(window.Y - _view.WindowRect.Y));

    private void Mouse(string type, int x, int y, string button, int buttons, int clickCount) =>
        _view.SendInput("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = type,
            ["x"] = x,
            ["y"] = y,
            ["button"] = button,
            ["buttons"] = buttons,
            ["clickCount"] = clickCount,
        });

    private static JsonObject KeyEvent(string type, PageKey k, KeyModifiers modifiers) => new()
    {
        ["type"] = type,
        ["key"] = k.Name,
        ["code"] = k.Code,
        ["windowsVirtualKeyCode"] = k.VirtualKey,
        ["modifiers"] = PageKey.Modifiers(modifiers),
    };
}

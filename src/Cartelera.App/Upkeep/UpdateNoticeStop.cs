using Cartelera.App.Common;
using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Upkeep;

/// <summary>
/// Makes the update notice a keyboard stop while it is shown: Tab goes to its close control, on through its
/// controls and back to where the keyboard was; Escape closes it. The grid keeps its selected tile clear of it:
/// the tile is scrolled above the notice, and the room under the grid grows so the last row can be.
/// </summary>
public sealed class UpdateNoticeStop : Component, IKeyHandler
{
    public ScreenObject? notice;

    /// <summary>The notice's controls in keyboard order, the close control first.</summary>
    public List<ScreenObject> controls = new();

    public Action? close;
    public ScrollArea? scroll;
    public ScreenObject? room;

    private ScreenObject? _before;
    private bool _shown;
    private float _margin;
    private float _roomHeight;

    public void OnKey(KeyEvent e)
    {
        if (!_shown || notice is not { ShownInTree: true })
        {
            return;
        }

        if (e.Key == Key.Escape)
        {
            e.Handled = true;
            close?.Invoke();
            return;
        }

        if (e.Key != Key.Tab || controls.Count == 0)
        {
            return;
        }

        e.Handled = true;
        var selected = Runtime.Selected;
        int at = selected is null ? -1 : controls.IndexOf(selected);
        if (at < 0)
        {
            _before = selected;
            Runtime.Input.Select(e.Shift ? controls[^1] : controls[0]);
            return;
        }

        int next = at + (e.Shift ? -1 : 1);
        if (next >= 0 && next < controls.Count)
        {
            Runtime.Input.Select(controls[next]);
        }
        else if (_before is { IsDestroyed: false, ShownInTree: true } before)
        {
            Runtime.Input.Select(before);
        }
        else
        {
            Runtime.Input.MoveSelection(e.Shift ? -1 : 1);
        }
    }

    protected override void OnStart()
    {
        _margin = scroll?.RevealBottomMargin ?? 0;
        _roomHeight = room?.Layout.Height ?? 0;
    }

    protected override void OnFrame()
    {
        bool shown = notice is { ShownInTree: true };
        if (shown != _shown)
        {
            _shown = shown;
            Clearance(shown);
            if (!shown)
            {
                Restore();
            }
        }

        if (shown && scroll?.Content is { } content && Runtime.Selected is { ShownInTree: true } selected
            && content.IsAncestorOf(selected) && selected.Rect.Overlaps(notice!.Rect))
        {
            scroll.Reveal(selected);
        }
    }

    private void Clearance(bool shown)
    {
        if (scroll is null || notice is null)
        {
            return;
        }

        float clear = scroll.Object.Rect.Bottom - notice.Layout.Y + 12;
        scroll.RevealBottomMargin = shown ? Math.Max(_margin, clear) : _margin;
        if (room is not null)
        {
            room.Layout.Height = shown ? Math.Max(_roomHeight, clear) : _roomHeight;
        }
    }

    // Closed by a key, a click or its own buttons: the keyboard goes back to where it was.
    private void Restore()
    {
        var selected = Runtime.Selected;
        bool lost = selected is null || !selected.ShownInTree || (notice is not null && notice.IsAncestorOf(selected));
        if (lost && _before is { IsDestroyed: false, ShownInTree: true } before)
        {
            Runtime.Input.Select(before);
        }

        _before = null;
    }
}

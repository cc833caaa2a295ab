using Cartelera.App.Common;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Browse;

/// <summary>
/// Keeps the keyboard's place: when the selected control goes (hidden with its menu, a notice closed, a row
/// found unavailable), <see cref="fallback"/> names the control that takes the selection, typically the first
/// shown tile. Nothing happens before anything was selected.
/// </summary>
public sealed class KeepSelection : Component
{
    public Func<ScreenObject?>? fallback;

    private ScreenObject? _last;
    private int _lostFrames;

    protected override void OnFrame()
    {
        var selected = Runtime.Selected;
        if (selected is { ShownInTree: true })
        {
            _last = selected;
            _lostFrames = 0;
            return;
        }

        // The frame of the loss still has the layout from before it (a filter's tiles, its scroll to the top).
        if (_last is null || ++_lostFrames < 2)
        {
            return;
        }

        if (fallback?.Invoke() is { } o && InitialSelection.Ready(o))
        {
            Runtime.Input.Select(o);
            _last = o;
            _lostFrames = 0;
        }
    }
}

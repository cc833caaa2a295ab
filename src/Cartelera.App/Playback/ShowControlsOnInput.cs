using System.Numerics;
using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Playback;

/// <summary>
/// Brings the hidden player controls back through <see cref="ControlsHandler.ShowHideControls"/> on a key press or
/// when the pointer moves over the window, as desktop players do. Comes after the other key handlers, so a key
/// keeps its own action (and its notice) as well. A tap on the video hides the controls where the pointer
/// stands: it takes a move of <see cref="MoveDistance"/> from there to show them again.
/// </summary>
public sealed class ShowControlsOnInput : Component, IKeyHandler
{
    public const float MoveDistance = 24;

    public ControlsHandler? controls;

    private Vector2 _anchor = new(-1, -1);
    private bool _tapped;

    /// <summary>Called by the tap area before it toggles the controls.</summary>
    public void NoteTap() => _tapped = true;

    public void OnKey(KeyEvent e)
    {
        if (controls is { showing: false })
        {
            controls.ShowHideControls();
        }
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var at = input.PointerPosition;
        if (controls is null || at.X < 0)
        {
            return;
        }

        if (controls.showing || _tapped || _anchor.X < 0 || input.PointerDown)
        {
            _anchor = at;
            _tapped = false;
            return;
        }

        if (Vector2.Distance(at, _anchor) > MoveDistance)
        {
            controls.ShowHideControls();
            _anchor = at;
        }
    }
}

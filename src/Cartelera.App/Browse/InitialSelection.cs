using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Browse;

/// <summary>
/// Gives a screen its first selected control, so the keyboard has somewhere to start: each frame until it
/// succeeds, <see cref="pick"/> names the control, which is selected and scrolled into view once it is shown
/// and laid out. It gives up as soon as something else is selected (the user got there first).
/// </summary>
public sealed class InitialSelection : Component
{
    public Func<ScreenObject?>? pick;

    private bool _done;
    private int _frames;

    /// <summary>The first shown control of a list or grid that the keyboard can select, in tree order.</summary>
    public static ScreenObject? FirstSelectable(ScreenObject? holder) =>
        holder?.Walk().FirstOrDefault(o => o != holder && Ready(o));

    /// <summary>Shown, laid out and selectable.</summary>
    public static bool Ready(ScreenObject? o) =>
        o is { ShownInTree: true } && o.Rect.Width > 0 && o.GetComponent<ISelectable>() is { CanSelect: true };

    protected override void OnFrame()
    {
        if (_done)
        {
            return;
        }

        if (Runtime.Selected is { ShownInTree: true })
        {
            _done = true;
            return;
        }

        // The first frame still sees the layout made before the start steps (a restored scroll not yet in it).
        if (++_frames < 2)
        {
            return;
        }

        if (pick?.Invoke() is { } o && Ready(o))
        {
            Runtime.Input.Select(o);
            _done = true;
        }
    }
}

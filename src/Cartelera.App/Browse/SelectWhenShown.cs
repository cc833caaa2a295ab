using Cartelera.Platform.Screens;

namespace Cartelera.App.Browse;

/// <summary>
/// Selects <see cref="control"/> each time <see cref="panel"/> comes up (a question over the screen), so
/// Enter answers it with its first choice; the selection the panel took is left alone when it goes.
/// </summary>
public sealed class SelectWhenShown : Component
{
    public ScreenObject? panel;
    public ScreenObject? control;

    private bool _wasShown;

    protected override void OnFrame()
    {
        bool shown = panel is { ShownInTree: true };
        if (shown && !_wasShown && InitialSelection.Ready(control))
        {
            Runtime.Input.Select(control!);
            _wasShown = true;
        }
        else if (!shown)
        {
            _wasShown = false;
        }
    }
}

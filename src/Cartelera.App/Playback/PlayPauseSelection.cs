using Cartelera.Platform.Screens;

namespace Cartelera.App.Playback;

/// <summary>
/// "Reproducir" and "Pausa" share one place on the bar and take turns. A hidden control loses the selection,
/// so when the selected one of the two goes (the other came up, or the bar hid with it), the one of the two
/// that is shown takes the selection back: the keyboard keeps its place and a second Enter undoes the first.
/// </summary>
public sealed class PlayPauseSelection : Component
{
    public ScreenObject? play;
    public ScreenObject? pause;

    private ScreenObject? _last;

    protected override void OnFrame()
    {
        if (play is null || pause is null)
        {
            return;
        }

        if (Runtime.Selected is { } selected)
        {
            _last = selected == play || selected == pause ? selected : null;
            return;
        }

        var shown = play.ShownInTree ? play : pause.ShownInTree ? pause : null;
        if (_last is not null && shown is not null)
        {
            Runtime.Input.Select(shown);
            _last = shown;
        }
    }
}

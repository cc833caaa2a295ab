using Cartelera.Platform.Media;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Playback;

/// <summary>
/// Shows and hides the player's five control groups together: hidden once, 5 seconds after the screen
/// starts, and toggled by every tap on the video; the parity of <see cref="counter"/> gives the visibility.
/// </summary>
public sealed class ControlsHandler : Component
{
    public const double AutoHideSeconds = 5;

    public ScreenObject? instructiveText;
    public ScreenObject? track;
    public ScreenObject? volume;
    public ScreenObject? buttons;
    public VideoPlayer? video;
    public ScreenObject? topButtons;
    public ScreenObject? timer;
    public ScreenObject? panelAdmob;
    public ScreenObject? panelVideo;
    public bool showing = true;
    public int counter;

    public IEnumerator<IWait?> AutoHide()
    {
        yield return new WaitSeconds(AutoHideSeconds);
        if (showing)
        {
            SetGroups(false);
            showing = false;
            counter++;
        }
    }

    public void ShowHideControls()
    {
        counter++;
        bool visible = counter % 2 != 1;
        SetGroups(visible);
        showing = visible;
    }

    public void HideHelp() => instructiveText?.Hide();

    public void ShowMovie()
    {
        panelAdmob?.Hide();
        panelVideo?.Show();
    }

    protected override void OnStart()
    {
        timer?.Show();
        StartRoutine(AutoHide(), nameof(AutoHide));
    }

    private void SetGroups(bool visible)
    {
        timer?.SetShown(visible);
        track?.SetShown(visible);
        volume?.SetShown(visible);
        buttons?.SetShown(visible);
        topButtons?.SetShown(visible);
    }
}

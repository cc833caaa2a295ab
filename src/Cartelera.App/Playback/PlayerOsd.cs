using System.Globalization;
using Cartelera.Platform.Input;
using Cartelera.Platform.Media;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>
/// Tells what a player key did while the controls are hidden ("+10 s", "−10 s", the volume, pause), in a short
/// notice over the video. Comes after the player's own key handler and reads what it did. It also keeps the
/// volume for the run: the next player starts at the volume last set.
/// </summary>
public sealed class PlayerOsd : Component, IKeyHandler
{
    public const double ShowSeconds = 2;

    public ControlsHandler? controls;
    public VideoPlayer? video;
    public Slider? audioVolume;
    public ScreenObject? notice;
    public TextLabel? noticeText;

    public static string VolumeText(float value) =>
        string.Create(CultureInfo.InvariantCulture, $"Volumen {(int)MathF.Round(Math.Clamp(value, 0, 1) * 100)} %");

    public void OnKey(KeyEvent e)
    {
        if (!e.Handled || controls is null || controls.showing)
        {
            return;
        }

        string? text = e.Key switch
        {
            Key.Right => "+10 s",
            Key.Left => "−10 s",
            Key.Up or Key.Down when audioVolume is not null => VolumeText(audioVolume.Value),
            Key.Space when video is not null => video.IsPlaying ? "▶  Reproducir" : "II  Pausa",
            _ => null,
        };
        if (text is not null)
        {
            Say(text);
        }
    }

    /// <summary>Shows a notice over the video for <see cref="ShowSeconds"/>, whether the controls are shown or not.</summary>
    public void Say(string text)
    {
        if (notice is null || noticeText is null)
        {
            return;
        }

        noticeText.Text = text;
        notice.Show();
        StopRoutine(nameof(HideLater));
        StartRoutine(HideLater(), nameof(HideLater));
    }

    public IEnumerator<IWait?> HideLater()
    {
        yield return new WaitSeconds(ShowSeconds);
        notice?.Hide();
    }

    protected override void OnStart()
    {
        notice?.Hide();
        if (audioVolume is null)
        {
            return;
        }

        var kept = Runtime.Shared<PlayerVolume>();
        if (kept.volume is { } v)
        {
            audioVolume.Value = v;
        }

        audioVolume.ValueChanged += x => kept.volume = x;
    }
}

using Cartelera.Platform.Input;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>
/// The keyboard of a player screen: Space plays or pauses, Left and Right seek 10 seconds and store the
/// position, Up and Down move the volume slider, A and S cycle the audio and subtitle tracks, [ and ] the
/// speed, Escape goes back without storing anything. Keys do nothing while a prompt, panel or menu asks the
/// user something; showing the controls again is <see cref="ShowControlsOnInput"/>'s.
/// </summary>
public sealed class PlayerKeys : Component, IKeyHandler
{
    public const double SeekSeconds = 10;
    public const float VolumeStep = 0.1f;

    public VideoPlayer? video;
    public LoadLinkVideo? loadLinkVideo;
    public Slider? audioVolume;
    public PlayerTracks? tracks;
    public PlayerSpeed? speed;

    /// <summary>The prompts and panels that take the keys away while shown.</summary>
    public List<ScreenObject> prompts = new();

    /// <summary>The screen the video was opened from.</summary>
    public string backScreen = string.Empty;

    public void OnKey(KeyEvent e)
    {
        if (video is null || e.Handled || prompts.Exists(p => p.ShownInTree))
        {
            return;
        }

        switch (e.Key)
        {
            case Key.Space:
                if (video.IsPlaying)
                {
                    video.Pause();
                }
                else
                {
                    video.Play();
                }

                break;
            case Key.Left or Key.Right:
                video.Time = video.Time + (e.Key == Key.Left ? -SeekSeconds : SeekSeconds);
                loadLinkVideo?.SavePlayedTime();
                break;
            case Key.Up or Key.Down:
                if (audioVolume is not null)
                {
                    audioVolume.Value += e.Key == Key.Up ? VolumeStep : -VolumeStep;
                }

                break;
            case Key.A when tracks is not null && !e.Control:
                tracks.CycleAudio();
                break;
            case Key.S when tracks is not null && !e.Control:
                tracks.CycleSubtitles();
                break;
            case Key.LeftBracket when speed is not null:
                speed.Slower();
                break;
            case Key.RightBracket when speed is not null:
                speed.Faster();
                break;
            case Key.Escape:
                if (backScreen.Length > 0)
                {
                    Runtime.LoadScreen(backScreen);
                }

                break;
            default:
                return;
        }

        e.Handled = true;
    }
}

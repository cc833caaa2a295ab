using Cartelera.Platform.Input;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>
/// The keyboard of a player screen: Space plays or pauses, Left and Right seek 10 seconds and store the
/// position, Up and Down move the volume slider, Escape goes back without storing anything. Keys do
/// nothing while a prompt or panel asks the user something, and never change which controls are shown.
/// </summary>
public sealed class PlayerKeys : Component, IKeyHandler
{
    public const double SeekSeconds = 10;
    public const float VolumeStep = 0.1f;

    public VideoPlayer? video;
    public LoadLinkVideo? loadLinkVideo;
    public Slider? audioVolume;

    /// <summary>The prompts and panels that take the keys away while shown.</summary>
    public List<ScreenObject> prompts = new();

    /// <summary>The screen the video was opened from.</summary>
    public string backScreen = string.Empty;

    public void OnKey(KeyEvent e)
    {
        if (video is null || prompts.Any(p => p.ShownInTree))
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

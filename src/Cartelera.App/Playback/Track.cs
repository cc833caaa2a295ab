using Cartelera.Platform.Input;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>
/// The seek bar on its own slider: follows the video's frame while it plays, pauses on a press, seeks and
/// plays on the release, and stores the position; also sets the sound's volume from the volume slider.
/// </summary>
public sealed class Track : Component, IPressHandler, IReleaseHandler
{
    public AudioSource? sound;
    public Slider? audioVolume;
    public VideoPlayer? video;
    public Slider? tracking;
    public bool slide;
    public LoadLinkVideo? loadLinkVideo;

#pragma warning disable CA1725 // The press steps keep the parameter name the seek bar's code gives them.
    public void OnPress(PointerEvent eventData)
    {
        video?.Pause();
        slide = true;
    }

    public void OnRelease(PointerEvent eventData)
#pragma warning restore CA1725
    {
        if (video is not null && tracking is not null)
        {
            float value = tracking.Value;
            video.Frame = (long)(value * (float)video.FrameCount);
            video.Play();
        }

        loadLinkVideo?.SavePlayedTime();
        slide = false;
    }

    public void Volume()
    {
        if (sound is not null && audioVolume is not null)
        {
            sound.Volume = audioVolume.Value;
        }
    }

    protected override void OnStart()
    {
        tracking = Object.GetComponent<Slider>();
        loadLinkVideo = video?.Object.GetComponent<LoadLinkVideo>();
    }

    protected override void OnFrame()
    {
        if (slide || tracking is null || video is not { IsPlaying: true } || video.FrameCount == 0)
        {
            return;
        }

        tracking.SetValueWithoutNotify((float)video.Frame / (float)video.FrameCount);
    }
}

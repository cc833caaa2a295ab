using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Playback;

/// <summary>
/// The end of a video: the controls come up through <see cref="ControlsHandler.ShowHideControls"/> when hidden
/// (and stay, as controls shown again do), a film's back control is selected, so Enter leaves, and the title is
/// recorded as watched to its end (<see cref="WatchedPrefix"/> + the position key). Once per end: playing again
/// arms it again.
/// </summary>
public sealed class VideoEnd : Component
{
    /// <summary>"#" is a character no key name holds, so the mark never meets a title's own key.</summary>
    public const string WatchedPrefix = "#visto";

    public VideoPlayer? video;
    public ControlsHandler? controls;
    public LoadLinkVideo? loader;

    /// <summary>Film mode: the back control is selected at the end; a chapter's end panel takes the keys instead.</summary>
    public bool film;
    public ScreenObject? backControl;

    private bool _handled;

    /// <summary>Whether a title's video was played to its end once.</summary>
    public static bool Watched(Platform.Storage.PreferenceStore prefs, string positionKey) =>
        positionKey.Length > 0 && prefs.HasKey(WatchedPrefix + positionKey);

    /// <summary>Stopped on the last frame (the position reads on the frame grid, so it never reaches the length itself).</summary>
    public static bool AtEnd(VideoPlayer v) => v.IsPrepared && v.FrameCount > 0 && !v.IsPlaying && v.Frame >= (long)v.FrameCount - 1;

    protected override void OnFrame()
    {
        if (video is null)
        {
            return;
        }

        if (video.IsPlaying)
        {
            _handled = false;
            return;
        }

        if (_handled || !AtEnd(video))
        {
            return;
        }

        _handled = true;
        string key = loader is null ? string.Empty : film ? loader.currentMovieName : loader.currentSerieChapter;
        Log.Line($"video ended: {(key.Length > 0 ? key : video.Url)}");
        if (key.Length > 0)
        {
            Runtime.Prefs.SetInt(WatchedPrefix + key, 1);
        }

        if (controls is { showing: false })
        {
            controls.ShowHideControls();
        }

        if (film && backControl is { ShownInTree: true })
        {
            Runtime.Input.Select(backControl);
        }
    }
}

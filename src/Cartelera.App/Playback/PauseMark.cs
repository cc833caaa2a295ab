using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Playback;

/// <summary>Keeps a pause mark on the picture while a started video is paused (not while it loads, asks or has ended).</summary>
public sealed class PauseMark : Component
{
    public VideoPlayer? video;
    public ScreenObject? mark;

    /// <summary>Panels whose question comes first: no mark while one is shown.</summary>
    public List<ScreenObject> prompts = new();

    protected override void OnFrame()
    {
        if (mark is null)
        {
            return;
        }

        bool paused = video is { IsPrepared: true, IsPlaying: false }
            && !VideoEnd.AtEnd(video)
            && !prompts.Exists(p => p.ShownInTree);
        if (paused != mark.ShownSelf)
        {
            mark.SetShown(paused);
        }
    }
}

using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>
/// Continue watching. On a player, once the video's length is known it is stored under <see cref="DurationPrefix"/>
/// + the position key ("#" is a character no key name holds, so it never meets a title's own key). On a grid,
/// each entry whose title has a stored position and length shows how far it was watched in its thin bar, and a
/// title played to its end shows "✓ Vista" instead.
/// </summary>
public sealed class WatchProgress : Component
{
    public const string DurationPrefix = "#duracion";
    public const string BarName = "Progreso";
    public const string WatchedName = "Vista";
    public const string WatchedText = "Vista";

    /// <summary>The player's loader and video, on a player screen.</summary>
    public LoadLinkVideo? loader;
    public VideoPlayer? video;

    /// <summary>Set by the layout: the player plays a series chapter, whose length goes under the chapter's key.</summary>
    public bool chapter;

    /// <summary>The object that holds the entries, on a grid screen.</summary>
    public ScreenObject? entries;

    private bool _done;
    private int _frames;

    /// <summary>How far a title was watched, 0 to 1, or null when its position or length is not stored.</summary>
    public float? Fraction(string positionKey)
    {
        var prefs = Runtime.Prefs;
        if (positionKey.Length == 0 || !prefs.HasKey(positionKey) || !prefs.HasKey(DurationPrefix + positionKey))
        {
            return null;
        }

        float length = prefs.GetFloat(DurationPrefix + positionKey, 0);
        return length > 0 ? Math.Clamp(prefs.GetFloat(positionKey, 0) / length, 0, 1) : null;
    }

    protected override void OnFrame()
    {
        if (_done)
        {
            return;
        }

        if (video is not null && loader is not null)
        {
            string key = chapter ? loader.currentSerieChapter : loader.currentMovieName;
            if (video.IsPrepared && video.Length > 0 && key.Length > 0)
            {
                Runtime.Prefs.SetFloat(DurationPrefix + key, (float)video.Length);
                _done = true;
            }

            return;
        }

        // The list builder names the entries in its start step; the second frame sees them all.
        if (entries is null || ++_frames < 2)
        {
            return;
        }

        _done = true;
        foreach (var entry in entries.Children)
        {
            if (entry.FindChild(BarName) is not { } bar || bar.GetComponent<ProgressBar>() is not { } progress)
            {
                continue;
            }

            bool watched = entry.ShownSelf && VideoEnd.Watched(Runtime.Prefs, entry.Name);
            entry.FindChild(WatchedName)?.SetShown(watched);
            if (!watched && entry.ShownSelf && Fraction(entry.Name) is { } f && f > 0)
            {
                progress.Value = f;
                bar.Show();
            }
            else
            {
                bar.Hide();
            }
        }
    }
}

using Cartelera.App.Common;
using Cartelera.App.Catalogue;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>
/// Shows a chapter row's "✓ Visto" badge when the chapter was watched to within its last <see cref="LastPart"/>
/// (its stored position against its stored length) or to its end. Read when the row first shows, named by then.
/// </summary>
public sealed class WatchedChapterMark : Component
{
    public const string WatchedText = "✓ Visto";
    public const float LastPart = 0.05f;

    public ScreenObject? badge;

    private bool _done;

    /// <summary>Adds the hidden badge and its mark to a chapter row.</summary>
    public static WatchedChapterMark Add(ScreenObject row, float x, float y)
    {
        var badge = Ui.Panel(row, "Visto", x, y, 110, 28, Look.Chip, 14);
        badge.GetComponent<ImageElement>()!.BlocksPointer = false;
        var text = Ui.Label(badge, "Texto", WatchedText, 0, 0, 110, 28, 15, TextAlign.Center);
        text.Color = Look.Text;
        text.Bold = true;
        badge.Hide();
        return row.AddComponent(new WatchedChapterMark { badge = badge });
    }

    /// <summary>Watched to within its last 5 % by the stored position and length, or played to its end.</summary>
    public static bool Watched(Platform.Storage.PreferenceStore prefs, string positionKey)
    {
        if (VideoEnd.Watched(prefs, positionKey))
        {
            return true;
        }

        if (positionKey.Length == 0 || !prefs.HasKey(positionKey) || !prefs.HasKey(WatchProgress.DurationPrefix + positionKey))
        {
            return false;
        }

        float length = prefs.GetFloat(WatchProgress.DurationPrefix + positionKey, 0);
        return length > 0 && prefs.GetFloat(positionKey, 0) >= length * (1 - LastPart);
    }

    protected override void OnFrame()
    {
        if (_done || badge is null || !Object.ShownInTree)
        {
            return;
        }

        _done = true;
        var state = new SeriesList(Runtime).State;
        badge.SetShown(Watched(Runtime.Prefs, LoadLinkVideo.ChapterKey(state.currentSerie, state.currentSeason, Object.Name)));
    }
}

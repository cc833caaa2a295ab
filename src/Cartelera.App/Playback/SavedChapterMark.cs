/*
 * Add builds a hidden badge on the row and hands it, with the chapter's record, to a component
 * that checks the record's link on every frame. No caller has to report a change: once
 * SavedChapters.Apply rewrites the link, the next check shows the badge.
 */
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>Shows a chapter row's "Guardado" badge while its record plays from a file through the loopback server.</summary>
public sealed class SavedChapterMark : Component
{
    public const string SavedText = "✓ Guardado";

    public ChapterDescription? record;
    public ScreenObject? badge;

    /// <summary>
    /// Read on the first frame that has both record and badge, then kept, so a later change of the
    /// setting goes unnoticed here.
    /// </summary>
    private string? _serverUrl;

    /// <summary>Adds the hidden badge and its mark to a chapter row.</summary>
    public static SavedChapterMark Add(ScreenObject row, ChapterDescription record, float x, float y)
    {
        var badge = Ui.Panel(row, "Guardado", x, y, 150, 28, Look.Accent, 14);
        badge.GetComponent<ImageElement>()!.BlocksPointer = false;
        var text = Ui.Label(badge, "Texto", SavedText, 0, 0, 150, 28, 15, TextAlign.Center);
        text.Color = Look.Text;
        text.Bold = true;
        badge.Hide();
        return row.AddComponent(new SavedChapterMark { record = record, badge = badge });
    }

    protected override void OnFrame()
    {
        if (record is null || badge is null)
        {
            return;
        }

        _serverUrl ??= SavedChapters.ServerUrl(Runtime);
        // Apply sets the link to this prefix plus the file name; any other link hides the badge.
        bool saved = record.chapterLink.StartsWith(_serverUrl, StringComparison.Ordinal);
        // Touches the badge only when its state differs, not on every frame.
        if (saved != badge.ShownSelf)
        {
            if (saved)
            {
                badge.Show();
            }
            else
            {
                badge.Hide();
            }
        }
    }
}

/*
 * Lays out the download and cancel buttons under one holder and hands them to a
 * ChapterDownloadControl on that holder, which both buttons call. The progress bar and the cancel
 * button start hidden. The removal question is given the root, not the holder.
 */
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The episode details screen's "Descargar" control beside the play control, with its progress bar and "Cancelar".</summary>
public static class ChapterDownloadParts
{
    public const float Width = 300;

    /// <param name="afterSaved">The control selected when a download completes under the selection.</param>
    public static ChapterDownloadControl Add(ScreenObject root, ScreenObject? afterSaved)
    {
        // The play button starts at TextX and is 240 wide, so 260 leaves a gap of 20; y matches
        // its row.
        float x = DetailsScreenParts.TextX + 260;
        float y = DetailsScreenParts.PosterY + 420;
        var holder = root.AddChild("Descarga");
        holder.Layout.At(x, y, Width + 180, 56);
        // Declared before the buttons because their handlers capture the variable; it is filled in
        // once the label and bar it needs exist.
        ChapterDownloadControl? control = null;
        var button = Ui.TextButton(holder, "Descargar", ChapterDownloadControl.DownloadText, 0, 0, Width, 56, () => control?.Press(), Look.Chip, 19);
        var bar = button.AddChild("Progreso");
        bar.Layout.At(14, 46, Width - 28, 5);
        var progress = bar.AddComponent(new ProgressBar { FillColor = Look.Accent, TrackColor = new Rgba(255, 255, 255, 40) });
        bar.Hide();
        var cancel = Ui.TextButton(holder, "Cancelar", ChapterDownloadControl.CancelText, Width + 16, 0, 160, 56, () => control?.Cancel(), Look.Panel, 18);
        cancel.Hide();
        control = holder.AddComponent(new ChapterDownloadControl
        {
            label = button.GetComponentInTree<TextLabel>(),
            progress = progress,
            cancelButton = cancel,
            question = RemovalQuestionParts.Add(root),
            afterSaved = afterSaved,
        });
        return control;
    }
}

using System.Globalization;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>
/// "Mis descargas": every saved chapter of the private data directory, with its size, "Reproducir" and
/// "Eliminar". It needs no catalogue server: a chapter plays through the loopback file server under its
/// series' real key (the one its record names, or the one its file name carries), and the player's back
/// control returns here. Its own back control returns to the screen it was opened from.
/// </summary>
public sealed class MisDescargas : Component
{
    public const string PlayText = "▶  Reproducir";
    public const string RemoveText = "Eliminar";
    public const string EmptyText = "No hay capítulos guardados.";
    public const float RowHeight = 92;

    private static readonly CultureInfo s_spanish = CultureInfo.GetCultureInfo("es-ES");

    public ScreenObject? list;
    public TextLabel? emptyLabel;
    public RemovalQuestion? question;
    public ScreenObject? backButton;

    /// <summary>Where "Mis descargas" is opened from; the screen its back control returns to.</summary>
    public static void Open(Cartelera.Platform.Runtime runtime, string origin)
    {
        runtime.Shared<SavedChaptersReturn>().origin = origin;
        runtime.LoadScreen(ScreenNames.MisDescargas);
    }

    /// <summary>A size as the list shows it: "12,3 MB".</summary>
    public static string SizeText(long bytes) =>
        bytes >= 1024L * 1024 * 1024
            ? (bytes / (1024.0 * 1024 * 1024)).ToString("0.0", s_spanish) + " GB"
            : bytes >= 1024 * 1024
                ? (bytes / (1024.0 * 1024)).ToString("0.0", s_spanish) + " MB"
                : Math.Ceiling(bytes / 1024.0).ToString("0", s_spanish) + " KB";

    public void Back()
    {
        string origin = Runtime.Shared<SavedChaptersReturn>().origin;
        if (origin == ScreenNames.SeriesSelection)
        {
            // A way back, as from a title's details: the menu keeps its scroll place.
            Runtime.Prefs.SetInt(Startup.SceneLoader.ReturnedKey, 1);
            Runtime.LoadScreen(origin);
            return;
        }

        // The start screen begins a fresh download attempt when it is loaded again.
        Runtime.LoadScreen(origin.Length > 0 ? origin : ScreenNames.Start);
    }

    /// <summary>Makes the saved chapter the current one and opens the chapter player on it.</summary>
    public void Play(SavedChapterEntry entry)
    {
        var series = new SeriesList(Runtime);
        var state = series.State;
        state.currentSerie = entry.Serie;
        series.SetCurrentSeason(entry.Season);
        series.SetCurrentChapter(entry.Chapter);
        series.SetChapterNumber(int.TryParse(entry.Chapter, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0);
        series.SetNameToShoW(entry.Record?.Name ?? entry.FileName);
        series.SetCastellano(entry.Record?.Castellano ?? false);
        series.SetChapterDescription(string.Empty);

        // As a tap on its series' tile would: the chapter list that "Siguiente capítulo" copies is the
        // catalogue's (filled from the server or the record), not a packaged one this series does not have.
        series.SetOnlineData(!Runtime.Templates.Exists(SeriesChapterDetails.PackagedList(entry.Serie, entry.Season)));
        series.SetImageUrl(CatalogueLinks.For(Runtime).Poster(entry.Serie));
        series.SetChapterLink(entry.FileName);
        series.SetChapterLink2(SavedChapters.ServerUrl(Runtime) + entry.FileName);
        Runtime.Shared<SavedChaptersReturn>().playing = true;
        Log.Line("Capítulo guardado: " + entry.FileName);
        Runtime.LoadScreen(ScreenNames.PlaySerieScene);
    }

    public void AskRemove(SavedChapterEntry entry, ScreenObject row)
    {
        if (question is null)
        {
            return;
        }

        question.Ask(() =>
        {
            if (!SavedChapterFiles.Remove(Runtime, entry.FileName))
            {
                return;
            }

            Runtime.Shared<ChapterDownloads>().Forget(entry.FileName);
            int at = list!.Children.ToList().IndexOf(row);
            row.Destroy();
            SelectNear(at);
        });
    }

    protected override void OnStart()
    {
        if (list is null)
        {
            return;
        }

        var entries = SavedChapterFiles.List(Runtime);
        foreach (var entry in entries)
        {
            AddRow(entry);
        }

        emptyLabel?.Object.SetShown(entries.Count == 0);
    }

    private void SelectNear(int index)
    {
        var rows = list!.Children.Where(c => !c.IsDestroyed).ToList();
        if (rows.Count == 0)
        {
            emptyLabel?.Object.Show();
            if (backButton is not null)
            {
                Runtime.Input.Select(backButton);
            }

            return;
        }

        var row = rows[Math.Clamp(index, 0, rows.Count - 1)];
        if (row.FindChild("Reproducir") is { } play)
        {
            Runtime.Input.Select(play);
        }
    }

    private void AddRow(SavedChapterEntry entry)
    {
        var row = list!.AddChild(entry.FileName);
        row.Layout.At(0, 0, 0, RowHeight);
        row.AddComponent(new ImageElement { Color = Look.Panel, CornerRadius = 12 });

        string title = entry.Record?.Name ?? entry.FileName;
        var titleLabel = Ui.Label(row, "Titulo", title, 24, 12, 560, 34, 21);
        titleLabel.Bold = true;
        string detail = entry.Record is { } r
            ? "Temporada " + r.Season.ToString(CultureInfo.InvariantCulture) + " · Capítulo " + r.Chapter + " · " + SizeText(entry.Size)
            : "Copiado a mano · " + SizeText(entry.Size);
        var detailLabel = Ui.Label(row, "Detalle", detail, 24, 50, 560, 28, 16);
        detailLabel.Color = Look.MutedText;

        Ui.TextButton(row, "Reproducir", PlayText, 600, 20, 190, 52, () => Play(entry), Look.Accent, 18);
        Ui.TextButton(row, "Eliminar", RemoveText, 806, 20, 150, 52, () => AskRemove(entry, row), Look.Chip, 18);
    }
}

using System.Globalization;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Playback;
using Cartelera.App.Startup;
using Cartelera.Platform;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// "SeriesChapters/Vacio": the chapter list of a catalogue series, one hidden numbered row per chapter up to
/// the most a season can have; its root fetches the count and the chapter data. A row hands its chapter to
/// the series store and opens the episode details.
/// </summary>
public static class SeriesChaptersEmptyTemplate
{
    public const int MaxChapters = 100;
    public const float RowHeight = 96;

    /// <summary>The width of the chapter screen's list, which the rows are stretched to.</summary>
    public const float ListWidth = 900;

    public const string DetailsMarkText = "Ver ficha  →";

    public static void Register(Runtime runtime) => runtime.Templates.Register(SeriesChapterDetails.EmptyTemplate, Build);

    public static ScreenObject Build()
    {
        var list = new ScreenObject("Vacio");
        list.Layout.At(0, 0, 0, 0);
        list.Layout.StretchX = true;
        list.AddComponent(new StackLayout { Spacing = 10, Padding = 2 });
        list.AddComponent(new SeriesList());
        list.AddComponent(new DataBaseSeries { RecordFilled = SavedChapters.Apply, SeasonCache = SavedSeasonChapters.Instance });
        for (int n = 1; n <= MaxChapters; n++)
        {
            list.Add(ChapterRow(n));
        }

        return list;
    }

    /// <summary>A chapter row named by its number: number, caption, synopsis and the play mark.</summary>
    public static ScreenObject ChapterRow(int chapter)
    {
        var number = chapter.ToString(CultureInfo.InvariantCulture);
        var row = new ScreenObject(number);
        row.Layout.At(0, 0, 0, RowHeight);
        row.AddComponent(new ImageElement { Color = Look.Panel, CornerRadius = 12 });
        var button = row.AddComponent(new Button());
        var record = row.AddComponent(new ChapterDescription());
        button.OnTapped(() => Choose(record));

        var box = Ui.Panel(row, "Numero", 12, 12, 72, 72, Look.Chip, 10);
        box.GetComponent<ImageElement>()!.BlocksPointer = false;
        var digits = Ui.Label(box, "Texto", number, 0, 0, 72, 72, 30, TextAlign.Center);
        digits.Bold = true;

        var caption = Ui.Label(row, "Titulo", "Capítulo " + number, 104, 10, 360, 30, 20);
        caption.Bold = true;

        var synopsisObject = row.AddChild("Sinopsis");
        synopsisObject.Layout.Fill(104, 42, 170, 8);
        var synopsis = synopsisObject.AddComponent(new TextLabel(string.Empty, 16) { Wrap = true, VerticalAlign = VerticalAlign.Top, Color = Look.MutedText });

        // The row opens the chapter's details, so its mark says that, not "play".
        var detailsMark = Ui.Panel(row, "IconoFicha", ListWidth - 150, 28, 128, 40, Look.Chip, 20);
        detailsMark.GetComponent<ImageElement>()!.BlocksPointer = false;
        var detailsText = Ui.Label(detailsMark, "Texto", DetailsMarkText, 0, 0, 128, 40, 16, TextAlign.Center);
        detailsText.Bold = true;

        row.AddComponent(new ChapterRowView { record = record, synopsis = synopsis });
        SavedChapterMark.Add(row, record, 270, 13);
        WatchedChapterMark.Add(row, 430, 13);
        row.Hide();
        return row;
    }

    private static void Choose(ChapterDescription record)
    {
        record.SetChapterValues();
        if (record.Screen.FindByTag("gameManager")?.GetComponent<SeriesList>() is { } store)
        {
            var back = record.Runtime.Shared<ChapterListReturn>();
            back.serie = store.GetCurrentSerie();
            back.season = store.GetCurrentSeason();
        }

        if (record.Screen.FindByTag("gameManager")?.GetComponent<SceneLoader>() is { } navigation)
        {
            navigation.LoadScene(ScreenNames.EpisodeDescription);
        }
        else
        {
            record.Runtime.LoadScreen(ScreenNames.EpisodeDescription);
        }
    }
}

/*
 * Lays out the chapter choice of the current season and decides which row gets the first
 * selection. Build registers the row template, reads the chosen series from its store and places
 * the poster, name and scrolling container, which SeriesChapterDetails receives for the list.
 * Selection depends on state that arrives later: the callbacks read the scroll content when
 * called, and wait for DataBaseSeries to finish. ChapterListReturn, written when a row is tapped,
 * tells whether the user comes back to this same list.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The chapters of the chosen season: the series poster and name on the left, the scrolling list of
/// numbered chapter rows on the right; back leads to the seasons.
/// </summary>
public static class SeriesChapterSelectionLayout
{
    public const float ListX = 300;
    public const float ListY = Look.TopBarHeight + 20;
    public const float ListH = DesignCanvas.Height - ListY - 16;
    public const float PosterW = Look.PosterWidth * 1.6f;
    public const float PosterH = Look.PosterHeight * 1.6f;

    public static void Build(Screen screen)
    {
        var runtime = screen.Runtime;
        // Stored under SeriesChapterDetails.EmptyTemplate, so it is registered before that
        // component is added below.
        SeriesChaptersEmptyTemplate.Register(runtime);
        var series = new SeriesList(runtime);
        var parts = TitleScreenFrame.Build(screen, "Capítulos", ScreenNames.SeriesSeasonSelection);
        var root = parts.Root;

        var poster = Ui.Panel(root, "Poster", 60, Look.TopBarHeight + 40, PosterW, PosterH, Look.PosterPlaceholder, 12);
        var image = poster.GetComponent<ImageElement>()!;
        image.Cover = true;
        image.PreserveAspect = false;
        var frame = Ui.Panel(poster, "Marco", 0, PosterH - 6, PosterW, 6, Look.Accent, 3);
        frame.GetComponent<ImageElement>()!.BlocksPointer = false;
        // The poster starts 40 below the top bar, so 52 leaves a gap of 12 under it; the name's 64
        // then end at 116, 4 above the hint.
        var name = Ui.Label(root, "NombreSerie", series.GetNameToShoW(), 60, Look.TopBarHeight + 52 + PosterH, PosterW, 64, 20);
        name.Bold = true;
        name.Wrap = true;
        name.VerticalAlign = VerticalAlign.Top;
        var hint = Ui.Label(root, "Ayuda", "Elige un capítulo para ver su ficha.", 60, Look.TopBarHeight + 120 + PosterH, PosterW, 60, 15);
        hint.Color = Look.MutedText;
        hint.Wrap = true;
        hint.VerticalAlign = VerticalAlign.Top;

        var container = root.AddChild("Capitulos");
        // The 4 extra units make up for the list's padding of 2 on each side, so stretched rows
        // come out at ListWidth, 900.
        container.Layout.At(ListX, ListY, SeriesChaptersEmptyTemplate.ListWidth + 4, ListH);
        var scroll = container.AddComponent(new ScrollArea { WheelStep = 80 });
        var barObject = Ui.Panel(root, "BarraCapitulos", ListX + SeriesChaptersEmptyTemplate.ListWidth + 20, ListY, 6, ListH, Look.Panel, 3);
        scroll.Bar = barObject.AddComponent(new ScrollBar());

        parts.Manager.AddComponent(new SeriesChapterDetails { textTittle = parts.Title, seriesImg = image, chapterContainer = container });

        var loading = Ui.Label(root, "CargandoCapitulos", ChapterListLoading.LoadingText, ListX, ListY + 20, SeriesChaptersEmptyTemplate.ListWidth, 40, 20, TextAlign.Center);
        loading.Color = Look.MutedText;
        loading.Object.Hide();
        root.AddComponent(new ChapterListLoading { scroll = scroll, label = loading });

        // Back from a chapter of this list, its row is selected and in view; otherwise the first shown row, once
        // the chapter data have hidden the unavailable ones.
        var back = runtime.Shared<ChapterListReturn>();
        // Series and season must both match, because rows are named only by chapter number and "3"
        // exists in other seasons too. Compared once, while the screen is built.
        bool returning = back.serie == series.GetCurrentSerie() && back.season == series.GetCurrentSeason();
        parts.Manager.AddComponent(new InitialSelection
        {
            pick = () =>
            {
                // Read on each call, since no content is set while this method runs; it may still
                // be null.
                var list = scroll.Content;
                if (list?.GetComponent<DataBaseSeries>() is { Finished: false })
                {
                    // Until the data are finished, a row shown now may yet be hidden, so nothing
                    // is picked.
                    return null;
                }

                // The stored chapter number is also the row's name: chapter "7" finds row "7". A
                // row that is missing or hidden falls through to the first selectable one.
                if (returning && list?.FindChild(series.GetCurrentChapter()) is { ShownInTree: true } row)
                {
                    return row;
                }

                // A list that could not be had leaves the keyboard on the way back.
                return InitialSelection.FirstSelectable(list) ?? (list?.GetComponent<DataBaseSeries>() is { Filled: false } ? parts.BackButton : null);
            },
        });
        // This fallback looks only for the first selectable row; it uses neither the returned-to
        // chapter nor the back button.
        parts.Manager.AddComponent(new Browse.KeepSelection { fallback = () => InitialSelection.FirstSelectable(scroll.Content) });
    }
}

using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.Platform;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The seasons of the chosen series: its poster, the season poster buttons (with a scroll bar once there
/// are many) and, for a series with a Castilian version, the language chips that place the list.
/// </summary>
public static class SeriesSeasonSelectionLayout
{
    public const float ListX = 300;
    public const float ListY = Look.TopBarHeight + 96;
    public const float ListW = 920;
    public const float ListH = DesignCanvas.Height - ListY - 16;

    public static void Build(Screen screen)
    {
        var runtime = screen.Runtime;
        SeriesSeasonsEmptyTemplate.Register(runtime);
        var series = new SeriesList(runtime);
        var parts = TitleScreenFrame.Build(screen, "Temporadas", BackScreen(runtime));
        var root = parts.Root;

        // The loader shows the chosen series' poster on this screen, whatever name it starts with.
        var poster = root.AddChild("Poster");
        poster.Layout.At(60, Look.TopBarHeight + 40, Look.PosterWidth * 1.6f, Look.PosterHeight * 1.6f);
        poster.AddComponent(new ImageElement { Color = Look.PosterPlaceholder, CornerRadius = 12, Cover = true, PreserveAspect = false });
        poster.AddComponent(new ImageLoader { imageUrl = PosterEntryTemplate.PlaceholderPoster });
        var frame = Ui.Panel(poster, "Marco", 0, (Look.PosterHeight * 1.6f) - 6, Look.PosterWidth * 1.6f, 6, Look.Accent, 3);
        frame.GetComponent<ImageElement>()!.BlocksPointer = false;

        var name = Ui.Label(root, "NombreSerie", series.GetNameToShoW().ToUpperInvariant(), 60, Look.TopBarHeight + 52 + (Look.PosterHeight * 1.6f), Look.PosterWidth * 1.6f, 64, 20);
        name.Bold = true;
        name.Wrap = true;
        name.VerticalAlign = VerticalAlign.Top;

        var heading = Ui.Label(root, "Elige", "Elige una temporada", ListX, Look.TopBarHeight + 36, 420, 40, 26);
        heading.Bold = true;

        var container = root.AddChild("Temporadas");
        container.Layout.At(ListX, ListY, ListW, ListH);
        var barObject = Ui.Panel(root, "BarraTemporadas", ListX + ListW + 16, ListY, 6, ListH, Look.Panel, 3);
        var bar = barObject.AddComponent(new ScrollBar());
        barObject.Hide();

        var details = new SeriesSeasonDetails { textTittle = parts.Title, seasonsContainer = container, scrollbar = bar };
        if (series.GetCastellano() || HasCastilianVersion(runtime, series.GetCurrentSerie()))
        {
            AddLanguageChips(root, series, details, heading);
        }

        // Last on the manager, beside its series store: its creation step finds the holder in place.
        parts.Manager.AddComponent(details);
        // A series in two versions asks for the language first; otherwise the first season.
        root.AddComponent(new InitialSelection
        {
            pick = () => InitialSelection.FirstSelectable(root.FindChild("Idiomas")) ?? InitialSelection.FirstSelectable(container),
        });
    }

    /// <summary>The grid the series was chosen on: anime come back to the anime grid.</summary>
    public static string BackScreen(Runtime runtime) =>
        runtime.Prefs.GetString(SeriesList.PreviousScreenKey, string.Empty) == ScreenNames.AnimeSelection
            ? ScreenNames.AnimeSelection
            : ScreenNames.SeriesSelection;

    /// <summary>Whether the series' genre file marks a Castilian version, so the choice stays offered after the Latin one was taken.</summary>
    private static bool HasCastilianVersion(Runtime runtime, string serie)
    {
        if (!CatalogueLinks.IsUsableKeyName(serie))
        {
            return false;
        }

        var path = CatalogueLinks.For(runtime).GenreFile(serie);
        try
        {
            return runtime.Files.Exists(path) && runtime.Files.ReadAllText(path).Split('|')[0] == SeriesDB.Castilian;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void AddLanguageChips(ScreenObject root, SeriesList series, SeriesSeasonDetails details, TextLabel heading)
    {
        var group = root.AddChild("Idiomas");
        group.Layout.At(ListX + 440, Look.TopBarHeight + 34, 480, 44);
        var label = Ui.Label(group, "Etiqueta", "Idioma:", 0, 0, 90, 44, 18);
        label.Color = Look.MutedText;
        var castilian = Ui.TextButton(group, "Castellano", "Castellano", 96, 2, 150, 40, null, Look.Chip, 17);
        var latin = Ui.TextButton(group, "Latino", "Latino", 258, 2, 150, 40, null, Look.Chip, 17);
        void Mark(bool chosenCastilian)
        {
            castilian.GetComponent<ImageElement>()!.Color = chosenCastilian ? Look.Accent : Look.Chip;
            latin.GetComponent<ImageElement>()!.Color = chosenCastilian ? Look.Chip : Look.Accent;
        }

        void Choose(bool castellano)
        {
            series.SetCastellano(castellano);
            Mark(castellano);
            heading.Text = "Elige una temporada";
            details.InitSeasons();
        }

        castilian.GetComponent<Button>()!.OnTapped(() => Choose(true));
        latin.GetComponent<Button>()!.OnTapped(() => Choose(false));
        if (series.GetCastellano())
        {
            // Nothing is placed until a version is chosen.
            heading.Text = "Elige el idioma";
        }
        else
        {
            Mark(false);
        }
    }
}

/*
 * Builds the season list as a grid of numbered cells made ahead of time, so showing a series'
 * seasons only means revealing cells. Register hands Build to the template registry, and Build
 * adds the hidden cells that SeasonButton makes beside the component that works on them. A tap
 * goes to Choose, which stores the season number first and then opens the chapter screen.
 */
using System.Globalization;
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Startup;
using Cartelera.Platform;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// "SeriesSeasons/Vacio": the season list of a catalogue series, one hidden poster button per season up to
/// the most a series can have; the server's count reveals them. A button makes its season current and opens the chapters.
/// </summary>
public static class SeriesSeasonsEmptyTemplate
{
    public const int MaxSeasons = 30;
    public const float CellWidth = 140;
    public const float PosterHeight = 246;
    /// <summary>
    /// 246 of poster plus 36 for the caption gives 282; the caption starts at 252 and is 28 high,
    /// so it ends at 280, inside the cell.
    /// </summary>
    public const float CellHeight = PosterHeight + 36;
    public const string SeasonPosterPrefix = "Temporada";

    public static void Register(Runtime runtime) => runtime.Templates.Register(SeriesSeasonDetails.EmptyTemplate, Build);

    public static ScreenObject Build()
    {
        var list = new ScreenObject("Vacio");
        list.Layout.At(0, 0, 0, 0);
        list.Layout.StretchX = true;
        list.AddComponent(new GridLayout { CellWidth = CellWidth, CellHeight = CellHeight, SpacingX = 18, SpacingY = 18, Padding = 4, Center = false });
        list.AddComponent(new SerieActivateSeasons());
        // Seasons count from 1, so the cells are named "1" to "30".
        for (int n = 1; n <= MaxSeasons; n++)
        {
            list.Add(SeasonButton(n));
        }

        return list;
    }

    /// <summary>A season button named by its number, with its season poster and caption.</summary>
    public static ScreenObject SeasonButton(int season)
    {
        // The invariant culture keeps this text the same on every device; it serves as the cell's
        // name, as the end of the poster key ("Temporada3" for season 3) and in the caption.
        var number = season.ToString(CultureInfo.InvariantCulture);
        var cell = new ScreenObject(number);
        cell.Layout.At(0, 0, CellWidth, CellHeight);
        cell.AddComponent(new ImageElement { Color = Rgba.Transparent, CornerRadius = 12 });
        var button = cell.AddComponent(new Button());
        button.OnTapped(() => Choose(button, season));

        var poster = cell.AddChild("Poster");
        poster.Layout.At(0, 0, CellWidth, PosterHeight);
        poster.AddComponent(new ImageElement { Color = Look.PosterPlaceholder, CornerRadius = 10, Cover = true, PreserveAspect = false, BlocksPointer = false });
        poster.AddComponent(new ImageSeasonLoader { imageUrl = SeasonPosterPrefix + number });

        var caption = cell.AddChild("Texto");
        caption.Layout.At(0, PosterHeight + 6, CellWidth, 28);
        caption.AddComponent(new TextLabel("Temporada " + number, 17) { Align = TextAlign.Center, Bold = true, Color = Look.Text });
        cell.Hide();
        return cell;
    }

    private static void Choose(Button button, int season)
    {
        // The runtime is read from the button at the time of the tap, because this static class
        // holds none.
        var runtime = button.Runtime;
        // The season is set before the screen change, so the chapter screen starts with the choice
        // already made.
        new SeriesList(runtime).SetCurrentSeason(season);
        // Navigation goes through the screen's SceneLoader when a tagged manager object carries
        // one; without the object or the component, the runtime loads the same screen directly.
        if (button.Screen.FindByTag("gameManager")?.GetComponent<SceneLoader>() is { } navigation)
        {
            navigation.LoadScene(ScreenNames.SeriesChapterSelection);
        }
        else
        {
            runtime.LoadScreen(ScreenNames.SeriesChapterSelection);
        }
    }
}

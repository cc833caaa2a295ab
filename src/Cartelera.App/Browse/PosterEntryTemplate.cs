using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Browse;

/// <summary>
/// The grid entry: the entry object is the button and holds the poster image (the first image of its tree),
/// the entry components and the poster loader; its first child is the caption with the display name
/// (its first text element), and its second, the third object of its walk, is the favourite star.
/// Slots are built hidden with the placeholder poster name "Vacio".
/// </summary>
public static class PosterEntryTemplate
{
    public const string PlaceholderPoster = "Vacio";
    public const string StarName = "Estrella";

    public static ScreenObject Film(int index, MoviesList films, SagasList sagas)
    {
        var entry = Shell("Pelicula (" + index + ")");
        var db = entry.AddComponent(new MovieDBDatos { mL = films });
        var movie = entry.AddComponent(new Movie { moviesList = films });
        entry.AddComponent(new Saga { sagasList = sagas });
        entry.AddComponent(new ImageLoader { imageUrl = PlaceholderPoster });
        entry.GetComponent<Button>()!.OnTapped(() =>
        {
            // Entries of the grid come from the downloaded catalogue.
            films.SetOnlineData(true);
            if (db.multilenguage == 2)
            {
                sagas.SetNameToShoW(db.nameToShow);
            }

            db.SetValue();
        });
        AddStar(entry, movie.ChangeFavorite);

        // After the star, which stays third in the entry's walk: how far the film was watched.
        var bar = entry.AddChild(WatchProgress.BarName);
        bar.Layout.At(10, Look.PosterHeight - 12, Look.PosterWidth - 20, 5);
        bar.AddComponent(new ProgressBar { FillColor = Look.Accent, TrackColor = new Rgba(255, 255, 255, 60) });
        bar.Hide();

        // In the bar's place once the film was played to its end.
        var watched = Ui.Panel(entry, WatchProgress.WatchedName, 10, Look.PosterHeight - 38, 76, 28, new Rgba(0, 0, 0, 190), 14);
        watched.GetComponent<ImageElement>()!.BlocksPointer = false;
        var watchedText = Ui.Label(watched, "Texto", WatchProgress.WatchedText, 0, 0, 76, 28, 15, TextAlign.Center);
        watchedText.Bold = true;
        watched.Hide();
        return entry;
    }

    public static ScreenObject Series(int index, SeriesList series, Action<string> loadScreen) =>
        SeriesShell("Serie (" + index + ")", series, loadScreen, animePoster: false, withStar: true);

    /// <summary>An anime entry: a series entry whose poster lies under the anime path, without a star.</summary>
    public static ScreenObject Anime(int index, SeriesList series, Action<string> loadScreen) =>
        SeriesShell("Anime (" + index + ")", series, loadScreen, animePoster: true, withStar: false);

    private static ScreenObject SeriesShell(string name, SeriesList series, Action<string> loadScreen, bool animePoster, bool withStar)
    {
        var entry = Shell(name);
        var db = entry.AddComponent(new SeriesDB { sL = series, imgUrl = PlaceholderPoster });
        var serie = entry.AddComponent(new Serie { seriesList = series });
        db.serie = serie;
        entry.AddComponent(new ImageLoader { imageUrl = PlaceholderPoster, animePoster = animePoster });
        entry.GetComponent<Button>()!.OnTapped(() =>
        {
            series.SetOnlineData(true);
            db.SetValues();
            loadScreen(ScreenNames.SeriesSeasonSelection);
        });
        if (withStar)
        {
            AddStar(entry, serie.ChangeFavorite);
        }

        return entry;
    }

    private static ScreenObject Shell(string name)
    {
        var entry = new ScreenObject(name);
        entry.Layout.At(0, 0, Look.PosterWidth, Look.PosterHeight);
        entry.AddComponent(new ImageElement { Color = Look.PosterPlaceholder, CornerRadius = 10, Cover = true, PreserveAspect = false });
        entry.AddComponent(new Button());
        var caption = entry.AddChild("Titulo");
        caption.Layout.Fill(10, 10, 10, 10);
        caption.AddComponent(new TextLabel(string.Empty, 17) { Align = TextAlign.Center, Wrap = true, Bold = true, Color = Look.Text });
        entry.Hide();
        return entry;
    }

    private static void AddStar(ScreenObject entry, Action toggle)
    {
        var star = entry.AddChild(StarName);
        star.Layout.At(Look.PosterWidth - 36, 8, 28, 28);
        star.AddComponent(new ImageElement { Color = Look.StarTemplate });
        star.AddComponent(new StarIcon());

        // The keyboard reaches it through its entry (FavoriteKey), so Tab stops once per entry.
        star.AddComponent(new Button { Selectable = false }).OnTapped(toggle);
    }
}

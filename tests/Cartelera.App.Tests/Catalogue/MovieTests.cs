/*
 * Checks the film component on the menu, the details screen, other grids and the language screen.
 * The favourite lives in a preference named "FavoriteMovie" plus the film key, and that shared key
 * is how a star tapped on one screen shows on another after a load. The star's colour tells the
 * states apart: the template colour while nothing has been set, white for a favourite, black just
 * after a favourite was removed on the menu. The last tests cover which screens record a film's
 * links and which take the current film from the store.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Catalogue;

public class MovieTests
{
    private static ImageElement Star(ScreenObject entry) => entry.FindChild("Estrella")!.GetComponent<ImageElement>()!;

    /// <summary>
    /// The details star is found by its tag, unlike the menu star, which is a named child of its
    /// entry.
    /// </summary>
    private static ImageElement DetailsStar(TestHost host) => host.Screen.FindByTag("Star")!.GetComponent<ImageElement>()!;

    /// <summary>The real film menu with one film whose info file is present.</summary>
    private static TestHost FilmMenu(string key)
    {
        var host = TestApp.Create();
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), "1|" + key + "|" + key);
        File.WriteAllText(Path.Combine(host.DataDir, key + ".txt"), "0|a|b|c");
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);
        return host;
    }

    [Fact]
    public void FavouriteSetOnTheDetailsScreen_ShowsOnTheMenuAndTheReverse()
    {
        using var host = FilmMenu("Avatar");
        Assert.False(host.Find("Avatar")!.GetComponent<Movie>()!.GetFavorite());
        Assert.Equal(Look.StarTemplate, Star(host.Find("Avatar")!).Color);
        Assert.NotNull(Star(host.Find("Avatar")!).Sprite);

        // The info file's first field is 0, so this tap leads to the details screen.
        host.Tap("Avatar");
        host.StepFrame();
        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        Assert.Equal(Look.StarTemplate, DetailsStar(host).Color);
        host.Tap(host.Screen.FindByTag("Star")!);
        Assert.Equal(1, host.Runtime.Prefs.GetInt("FavoriteMovieAvatar"));
        Assert.Equal(Rgba.White, DetailsStar(host).Color);

        host.Tap("Volver");
        host.StepFrames(2);
        // The menu was loaded anew on the way back, so the entry has to be looked up again; the
        // one found earlier belongs to the previous load.
        var entry = host.Find("Avatar")!;
        Assert.True(entry.GetComponent<Movie>()!.GetFavorite());
        Assert.Equal(Rgba.White, Star(entry).Color);

        host.Tap(entry.FindChild("Estrella")!);
        Assert.False(host.Runtime.Prefs.HasKey("FavoriteMovieAvatar"));
        // Removing the favourite paints the star black, not back to its template colour. The
        // details screen opened next has a fresh star, and without the key that one keeps the
        // template colour.
        Assert.Equal(Rgba.Black, Star(entry).Color);
        host.Tap("Avatar");
        host.StepFrame();
        Assert.Equal(Look.StarTemplate, DetailsStar(host).Color);
        Assert.False(host.Screen.FindComponent<Movie>()!.GetFavorite());
    }

    [Fact]
    public void StarTappedTwice_DeletesAndRecreatesTheKeyAndEndsWhite()
    {
        using var host = FilmMenu("Fav");
        // FilmMenu has already loaded the menu, so the preference takes effect through the second
        // load.
        host.Runtime.Prefs.SetInt("FavoriteMovieFav", 1);
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);
        var entry = host.Find("Fav")!;

        // The first tap deletes the key and the second writes it again as 1. Both act on the same
        // entry with no reload between, so the component's own state has to follow the preference.
        host.Tap(entry.FindChild("Estrella")!);
        Assert.False(host.Runtime.Prefs.HasKey("FavoriteMovieFav"));
        host.Tap(entry.FindChild("Estrella")!);

        Assert.Equal(1, host.Runtime.Prefs.GetInt("FavoriteMovieFav"));
        Assert.Equal(Rgba.White, Star(entry).Color);
        Assert.True(entry.GetComponent<Movie>()!.GetFavorite());
        Assert.Equal(ScreenNames.MovieSelection, host.Runtime.ActiveScreenName);
    }

    /// <summary>
    /// The same film entry is placed on two grids that are not the film menu. Its favourite key is
    /// set to 1 and still ignored there, while the links of its info file are recorded as usual.
    /// </summary>
    [Theory]
    [InlineData(ScreenNames.SagaMovieSelection)]
    [InlineData(ScreenNames.AnimeSelection)]
    public void FilmEntryOnAnotherGrid_ReadsNoFavouriteButRecordsItsLinks(string screen)
    {
        using var host = TestApp.Create(h => h.Runtime.Layouts.Register(screen, s =>
        {
            var root = s.Add(new ScreenObject("Posters"));
            root.Add(PosterEntryTemplate.Film(0, new MoviesList(s.Runtime), new SagasList(s.Runtime)));
            root.AddComponent(new MovieDBConection { initialText = "1|f|F" });
        }));
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), "1|f|F");
        File.WriteAllText(Path.Combine(host.DataDir, "f.txt"), "0|l1|l2|l3");
        host.Runtime.Prefs.SetInt("FavoriteMovief", 1);

        host.LoadScreen(screen);
        host.StepFrame();

        var entry = host.Find("f")!;
        Assert.False(entry.GetComponent<Movie>()!.GetFavorite());
        // With no favourite read, the star is left in its template colour.
        Assert.Equal(Look.StarTemplate, Star(entry).Color);
        Assert.Equal("l2", new MoviesList(host.Runtime).GetLink2("f"));
    }

    [Fact]
    public void LanguageScreenEntry_TakesTheCurrentFilmAndRecordsNothing()
    {
        using var host = TestApp.Create();
        var films = new MoviesList(host.Runtime);
        // The current film is set before the load because the language screen's component takes
        // its name from the store.
        films.SetCurrentMovie("elegida");

        host.LoadScreen(ScreenNames.MovieLanguageSelection);
        host.StepFrame();

        var movie = host.Screen.FindComponent<Movie>()!;
        Assert.Equal("elegida", movie.movieName);
        Assert.Contains("elegida", host.AppLog);
        Assert.True(films.GetLanguages());
        Assert.True(movie.GetMultilanguage());
        // Both link tables are still empty after the screen has started, so this entry recorded no
        // links of its own.
        Assert.Empty(films.State.movies);
        Assert.Empty(films.State.movies2);

        // The second link is the Latin one: ChangeToLatin looks it up for the current film and
        // makes it the language link.
        films.AddMovie2("elegida", "latino");
        movie.ChangeToLatin();
        Assert.Equal("latino", films.GetLanguageLink());
    }
}

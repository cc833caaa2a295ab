/*
 * Follows a film entry from its info record to what a tap on it does. A small film menu with one
 * poster entry is registered, the record comes from a file or from a faked answer, and the tests
 * then read the entry's components, the active screen and the stores. MoviesList and SagasList
 * objects made by a test see what the entry recorded because they are built on the same runtime. A
 * record has to be in place, or have arrived, before a tap can open a screen.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Catalogue;

public class FilmEntryTests
{
    /// <summary>
    /// Builds a menu whose single entry has the given key and the display name "Nombre " plus that
    /// key. The record is written before the screen loads, so the entry finds its file at start and
    /// needs no download.
    /// </summary>
    private static TestHost MenuWith(string key, string record)
    {
        var host = TestApp.Create(h =>
        {
            // The screens a tap may open are stubbed, so the tests see which one became active
            // without running its real content.
            TestApp.StubScreens(h.Runtime, ScreenNames.DescriptionScene, ScreenNames.MovieLanguageSelection, ScreenNames.SagaMovieSelection);
            h.Runtime.Layouts.Register(ScreenNames.MovieSelection, screen =>
            {
                var root = screen.Add(new ScreenObject("Posters"));
                root.Layout.At(0, 0, 1280, 720);
                var entry = PosterEntryTemplate.Film(0, new MoviesList(screen.Runtime), new SagasList(screen.Runtime));
                entry.Layout.At(0, 0, 146, 220);
                root.Add(entry);
                root.AddComponent(new MovieDBConection { initialText = "1|" + key + "|Nombre " + key });
            });
        });
        File.WriteAllText(Path.Combine(host.DataDir, key + ".txt"), record);
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);
        return host;
    }

    /// <summary>
    /// The first field picks the screen: 0 opens the details and 1 the language choice, while 7 and
    /// x open nothing. Genres begin at the fifth field, so "0|a|b|c|Drama|Comedia" yields two and
    /// "1|a|empty|c" none. "0|a|b" has a valid first field but lacks the third link, so the tap
    /// stays on the menu.
    /// </summary>
    [Theory]
    [InlineData("0|a|b|c|Drama|Comedia", ScreenNames.DescriptionScene, "Drama,Comedia")]
    [InlineData("1|a|empty|c", ScreenNames.MovieLanguageSelection, "")]
    [InlineData("7|a|b|c", ScreenNames.MovieSelection, "")]
    [InlineData("x|a|b|c", ScreenNames.MovieSelection, "")]
    [InlineData("0|a|b", ScreenNames.MovieSelection, "")]
    public void InfoRecord_DecidesGenresAndTheScreenATapOpens(string record, string opened, string genres)
    {
        using var host = MenuWith("peli", record);
        var entry = host.Find("peli")!;

        Assert.Equal(genres, string.Join(",", entry.GetComponent<Movie>()!.genre));
        host.Tap(entry);
        host.StepFrame();

        Assert.Equal(opened, host.Runtime.ActiveScreenName);
        var store = new MoviesList(host.Runtime);
        // The current film and its poster address are recorded even in the cases where the tap
        // opens no screen.
        Assert.Equal("peli", store.GetCurrentMovie());
        Assert.Equal(TestApp.Posters + "/wp-content/M5HC1PW7/peli.jpg", store.GetImgUrl());
        // The online flag has to be set when a screen was opened; for a tap that stays on the menu
        // either value passes.
        Assert.True(store.GetOnlineData() || opened == ScreenNames.MovieSelection);
    }

    [Fact]
    public void SagaRecord_TapMakesTheEntryTheCurrentSagaWithItsDisplayName()
    {
        // A first field of 2 marks a saga, and its link fields may be empty.
        using var host = MenuWith("SagaX", "2|||");
        host.Tap("SagaX");
        host.StepFrame();

        Assert.Equal(ScreenNames.SagaMovieSelection, host.Runtime.ActiveScreenName);
        var sagas = new SagasList(host.Runtime);
        Assert.Equal("SagaX", sagas.GetCurrentSaga());
        Assert.Equal("Nombre SagaX", sagas.GetNameToShoW());
    }

    /// <summary>
    /// On a sharepoint address whatever follows the question mark gives way to download=1, so
    /// "?web=1&amp;e=2" becomes "?download=1", and an address without a query gains one. Other
    /// hosts keep their query. The change applies to the first two links; the third is stored as it
    /// came.
    /// </summary>
    [Theory]
    [InlineData("https://x.sharepoint.com/v.mp4?web=1&e=2", "https://x.sharepoint.com/v.mp4?download=1")]
    [InlineData("https://x.sharepoint.com/v.mp4", "https://x.sharepoint.com/v.mp4?download=1")]
    [InlineData("https://otro.example/v.mp4?web=1", "https://otro.example/v.mp4?web=1")]
    public void SharepointLinks_PresentAtStartAreRecordedInDownloadForm(string link, string recorded)
    {
        using var host = MenuWith("peli", "0|" + link + "|" + link + "|" + link);
        var store = new MoviesList(host.Runtime);

        Assert.Equal(recorded, store.GetLink("peli"));
        Assert.Equal(recorded, store.GetLink2("peli"));
        Assert.Equal(link, store.GetLink3("peli"));
    }

    [Fact]
    public void SharepointLinksArrivingAfterStart_ReachTheStoreInDownloadFormOnATap()
    {
        const string link = "https://x.sharepoint.com/v.mp4?web=1";
        using var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.DescriptionScene));
        // The answer is held back, so the entry starts without a record and the links can't be
        // recorded at that point.
        host.Transport.Answer(TestApp.Catalogue + "/BaseDatos/PeliculasGenerosEnlaces.php?peli=tarde", "0|" + link + "|" + link + "|" + link, 3);
        host.Runtime.Layouts.Register(ScreenNames.MovieSelection, screen =>
        {
            var root = screen.Add(new ScreenObject("Posters"));
            root.Layout.At(0, 0, 1280, 720);
            var entry = PosterEntryTemplate.Film(0, new MoviesList(screen.Runtime), new SagasList(screen.Runtime));
            entry.Layout.At(0, 0, 146, 220);
            root.Add(entry);
            root.AddComponent(new MovieDBConection { initialText = "1|tarde|Tarde" });
        });
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrame();
        var store = new MoviesList(host.Runtime);
        // Shows that the links checked at the end were not already recorded when the entry
        // started.
        Assert.Equal(string.Empty, store.GetLink2("tarde"));

        host.StepUntil(() => host.Find("tarde")!.GetComponent<MovieDBDatos>()!.IsFilled, "the info record arrives");
        host.Tap("tarde");
        host.StepFrame();

        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        Assert.Equal("https://x.sharepoint.com/v.mp4?download=1", store.GetLink("tarde"));
        Assert.Equal("https://x.sharepoint.com/v.mp4?download=1", store.GetLink2("tarde"));
        Assert.Equal(link, store.GetLink3("tarde"));
    }

    [Fact]
    public void Favourite_ReadOnTheFilmMenuAndToggledByTheStar()
    {
        using var again = MenuWith("Fav", "0|a|b|c");
        // The menu is already loaded at this point and a favourite is read when an entry starts,
        // so the screen has to be loaded again to pick up the key.
        again.Runtime.Prefs.SetInt("FavoriteMovieFav", 1);
        again.LoadScreen(ScreenNames.MovieSelection);
        again.StepFrames(2);
        var movie = again.Find("Fav")!.GetComponent<Movie>()!;
        Assert.True(movie.GetFavorite());

        // The star lies inside the poster entry. Its tap must toggle the favourite without also
        // opening the film, which the final screen check confirms.
        again.Tap(again.Find("Fav")!.FindChild("Estrella")!);
        Assert.False(movie.GetFavorite());
        // Not being a favourite is stored as a missing key, not as 0.
        Assert.False(again.Runtime.Prefs.HasKey("FavoriteMovieFav"));
        Assert.Equal(ScreenNames.MovieSelection, again.Runtime.ActiveScreenName);
    }

    [Fact]
    public void NoInfoFile_FetchesTheRecordStoresItAndFillsTheEntry()
    {
        using var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.DescriptionScene));
        host.Transport.Answer(TestApp.Catalogue + "/BaseDatos/PeliculasGenerosEnlaces.php?peli=nueva", "0|a|b|c|Terror", 2);
        host.Runtime.Layouts.Register(ScreenNames.MovieSelection, screen =>
        {
            var root = screen.Add(new ScreenObject("Posters"));
            root.Add(PosterEntryTemplate.Film(0, new MoviesList(screen.Runtime), new SagasList(screen.Runtime)));
            root.AddComponent(new MovieDBConection { initialText = "1|nueva|Nueva" });
        });
        host.LoadScreen(ScreenNames.MovieSelection);
        var db = host.Find("nueva")!.GetComponent<MovieDBDatos>()!;
        // The load alone leaves the entry unfilled; the delayed answer needs the frames stepped
        // next.
        Assert.False(db.IsFilled);

        host.StepFrames(4);

        Assert.True(db.IsFilled);
        // The record is saved exactly as received, in the same file a later start would read.
        Assert.Equal("0|a|b|c|Terror", File.ReadAllText(Path.Combine(host.DataDir, "nueva.txt")));
        Assert.True(host.Find("nueva")!.GetComponent<Movie>()!.GetGenre("Terror"));
        // Genre lookup is case-sensitive.
        Assert.False(host.Find("nueva")!.GetComponent<Movie>()!.GetGenre("terror"));
    }
}

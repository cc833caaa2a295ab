/*
 * Checks the Search component that filters the film, series and anime grids by words, genre,
 * favourites and recent viewing. FilmMenu writes five films with known genres and loads the real
 * menu; the series and anime tests take the first entries their grids show and give them genres by
 * hand. Filters are mostly driven through the screen's own field and buttons, and Shown reads back
 * the names of the visible entries in grid order. Filters hide and show the entries of one fixed
 * list, so the tests also check what is left when one filter follows another.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Browse;

public class SearchTests
{
    /// <summary>
    /// The count comes first, then a key and a title for each film. Some keys differ from their
    /// titles on purpose: "WARS" occurs in a key but not in the title "La guerra", which shows what
    /// the word search reads.
    /// </summary>
    private const string Films = "5|StarTrek|Star Trek|LaGuerraDeLasWARS|La guerra|CasaDePapel|Casa|Película|Película|Otra|Otra";

    /// <summary>The real film menu over five titles, each with its info file, so its 995 other slots stay unfilled.</summary>
    private static TestHost FilmMenu()
    {
        var host = TestApp.Create();
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), Films);
        Info(host, "StarTrek", "Ciencia ficción|Aventura");
        Info(host, "LaGuerraDeLasWARS", "Acción");
        Info(host, "CasaDePapel", "Acción|Drama");
        Info(host, "Película", "Drama");
        Info(host, "Otra", "Comedia");
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);
        return host;
    }

    /// <summary>
    /// Genres begin at the fifth field and are themselves separated by "|", so a film can have
    /// several.
    /// </summary>
    private static void Info(TestHost host, string key, string genres) =>
        File.WriteAllText(Path.Combine(host.DataDir, key + ".txt"), "0|a|b|c|" + genres);

    private static Search SearchOf(TestHost host) => host.Screen.FindComponent<Search>()!;

    /// <summary>
    /// A filled entry carries its film's key as its name, and the list keeps grid order whatever
    /// the filter.
    /// </summary>
    private static List<string> Shown(TestHost host) => SearchOf(host).list.Where(e => e.ShownSelf).Select(e => e.Name).ToList();

    /// <summary>
    /// Goes the user's way, because Enter in the focused field is what starts the search.
    /// </summary>
    private static void Search(TestHost host, string text)
    {
        host.Tap(SearchOf(host).inputText!.Object);
        host.Type(text);
        host.PressKey(Key.Enter);
    }

    /// <summary>
    /// The strip has to be open before one of its genre buttons can be tapped.
    /// </summary>
    private static void Genre(TestHost host, string button)
    {
        host.Tap("Generos");
        host.Tap(button);
    }

    /// <summary>
    /// One matching word is enough and case is ignored: "Star" finds StarTrek and "wars" finds
    /// LaGuerraDeLasWARS. The text is split at spaces and an empty word matches every name, so
    /// blanks alone, or a leading blank as in " trek", show all five films.
    /// </summary>
    [Theory]
    [InlineData("Star wars", "StarTrek,LaGuerraDeLasWARS")]
    [InlineData("CASA", "CasaDePapel")]
    [InlineData("PELÍCULA", "Película")]
    [InlineData("  ", "StarTrek,LaGuerraDeLasWARS,CasaDePapel,Película,Otra")]
    [InlineData(" trek", "StarTrek,LaGuerraDeLasWARS,CasaDePapel,Película,Otra")]
    public void WordSearch_ShowsEntriesWhoseKeyNameHasAnyWord_AndTheWayBack(string text, string expected)
    {
        using var host = FilmMenu();
        Assert.False(host.Find("MostrarTodo")!.ShownSelf);

        Search(host, text);

        Assert.Equal(expected.Split(','), Shown(host));
        // The way back is offered even where the search happened to show everything.
        Assert.True(host.Find("MostrarTodo")!.ShownSelf);
        // The field is emptied for the next search, while the text as typed is kept in
        // writtenWords.
        Assert.Equal(string.Empty, SearchOf(host).inputText!.Text);
        Assert.Equal(text, SearchOf(host).writtenWords);
    }

    [Fact]
    public void WordSearch_MatchesAnEntryOnce_AndLeavesAccentsAlone()
    {
        using var host = FilmMenu();
        Search(host, "pelicula trek TREK");

        // "pelicula" does not find "Película"; both spellings of trek find Star Trek, once.
        Assert.Equal(new[] { "StarTrek" }, SearchOf(host).matches.Select(e => e.Name));
        // The words keep their order and spelling, and the same word in another case isn't merged.
        // Ignoring case happens in the comparison.
        Assert.Equal(new[] { "pelicula", "trek", "TREK" }, SearchOf(host).keyWords);
    }

    [Fact]
    public void SecondSearch_StartsFromTheWholeGrid()
    {
        using var host = FilmMenu();
        Search(host, "casa");
        Assert.Equal(new[] { "CasaDePapel" }, Shown(host));

        // "Otra" was hidden by the first search, so finding it proves that the second one doesn't
        // look only among the entries still shown.
        Search(host, "otra");
        Assert.Equal(new[] { "Otra" }, Shown(host));
        Assert.Equal(new[] { "Otra" }, SearchOf(host).matches.Select(e => e.Name));
    }

    [Fact]
    public void SearchWithoutMatch_ReshowsFilteredEntries_AndShowsTheNoticeFor1Point5Seconds()
    {
        using var host = FilmMenu();
        // Narrows the grid to one film first, so that the failed search has hidden entries to
        // bring back.
        Genre(host, "GeneroComedia");
        Assert.Equal(new[] { "Otra" }, Shown(host));
        host.Tap(SearchOf(host).inputText!.Object);
        host.Type("zzz");
        host.PressKey(Key.Enter);

        var field = SearchOf(host).inputText!;
        var notice = host.Find("SinCoincidencias")!;
        Assert.Equal(new[] { "StarTrek", "LaGuerraDeLasWARS", "CasaDePapel", "Película", "Otra" }, Shown(host));
        // The whole grid is already visible, so there is nothing to go back to.
        Assert.False(host.Find("MostrarTodo")!.ShownSelf);
        Assert.True(notice.ShownSelf);
        Assert.False(field.Object.ShownSelf);

        // 1.4 and then 1.6 seconds after the search bracket the 1.5 seconds for which the notice
        // replaces the field.
        host.StepSeconds(1.4);
        Assert.True(notice.ShownSelf);
        host.StepSeconds(0.2);
        Assert.False(notice.ShownSelf);
        Assert.True(field.Object.ShownSelf);

        // The field had the focus when the notice took its place: typing goes on without a new tap.
        host.Type("casa");
        host.PressKey(Key.Enter);
        Assert.Equal(new[] { "CasaDePapel" }, Shown(host));
    }

    [Fact]
    public void EmptySearchField_ChangesNothing()
    {
        using var host = FilmMenu();
        Genre(host, "GeneroDrama");
        host.Tap(SearchOf(host).inputText!.Object);
        host.PressKey(Key.Enter);

        // The genre filter survives. An empty field starts no search at all, unlike a field
        // holding blanks, and writtenWords is still null for that reason.
        Assert.Equal(new[] { "CasaDePapel", "Película" }, Shown(host));
        Assert.Null(SearchOf(host).writtenWords);
    }

    /// <summary>
    /// Each case checks a different place: "Acción" is the only genre of one film and the first of
    /// two in another, and "Ciencia ficción" contains a space.
    /// </summary>
    [Theory]
    [InlineData("GeneroAcción", "LaGuerraDeLasWARS,CasaDePapel")]
    [InlineData("GeneroCiencia ficción", "StarTrek")]
    [InlineData("GeneroTerror", "")]
    public void GenreButton_ShowsOnlyItsGenre_AndClosesTheMenu(string button, string expected)
    {
        using var host = FilmMenu();
        host.Tap("Generos");
        Assert.True(host.Find("BotonesGeneros")!.ShownSelf);

        host.Tap(button);

        // Dropping empty parts turns the empty expectation into an empty list instead of a list
        // with one empty name.
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), Shown(host));
        Assert.False(host.Find("BotonesGeneros")!.ShownSelf);
        Assert.False(host.Find("MostrarTodo")!.ShownSelf);
    }

    [Fact]
    public void GenreComparison_IsExactAndCaseSensitive()
    {
        using var host = FilmMenu();
        // "acción" differs from the stored genre only in case, and "Acci" is only its beginning.
        // Neither may match, in contrast to the looser word search.
        SearchOf(host).GetByGender("acción");
        Assert.Empty(Shown(host));
        SearchOf(host).GetByGender("Acci");
        Assert.Empty(Shown(host));
    }

    [Fact]
    public void ShowAll_AfterAFilter_ReshowsOnlyFilledEntries_AndClearsTheSearch()
    {
        using var host = FilmMenu();
        Search(host, "casa");
        Genre(host, "GeneroTerror");
        Assert.Empty(Shown(host));

        host.Tap("Todo");

        Assert.Equal(new[] { "StarTrek", "LaGuerraDeLasWARS", "CasaDePapel", "Película", "Otra" }, Shown(host));
        Assert.False(host.Find("MostrarTodo")!.ShownSelf);
        Assert.Empty(SearchOf(host).matches);
        // Filtering never shortens the list: all 1000 slots are still there, and the 995 without a
        // film stay hidden.
        Assert.Equal(1000, SearchOf(host).list.Length);
    }

    [Fact]
    public void Favourites_ShowOnlyStarredFilms_NoneHidesAll()
    {
        using var host = FilmMenu();
        host.Tap("Favoritas");
        Assert.Empty(Shown(host));

        host.Tap("Todo");
        // One star is set by a tap and the other straight in the preferences. The screen is then
        // loaded again, so both must be read back from storage.
        host.Tap(host.Find("Otra")!.FindChild("Estrella")!);
        host.Runtime.Prefs.SetInt(Movie.FavoriteKeyPrefix + "StarTrek", 1);
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);
        host.Tap("Favoritas");

        // The result follows grid order, not the order in which the stars were given.
        Assert.Equal(new[] { "StarTrek", "Otra" }, Shown(host));
    }

    [Fact]
    public void RecentlyWatched_ShowsTheFilmsOfTheFiveKeys()
    {
        using var host = TestApp.Create();
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), Films);
        // Only two of the five keys are filled, so the filter also has to cope with unset ones.
        // "peliUno" names Otra, yet StarTrek comes first in the result because grid order counts.
        host.Runtime.Prefs.SetString("peliUno", "Otra");
        host.Runtime.Prefs.SetString("peliCinco", "StarTrek");
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);

        host.Tap("VistasRecientemente");

        Assert.Equal(new[] { "StarTrek", "Otra" }, Shown(host));
    }

    [Theory]
    [InlineData(ScreenNames.SeriesSelection)]
    [InlineData(ScreenNames.AnimeSelection)]
    public void SeriesGrids_FilterBySeriesGenresAndFavourites(string screen)
    {
        using var host = TestApp.Create();
        host.LoadScreen(screen);
        host.StepFrames(2);
        var entries = SearchOf(host).list.Where(e => e.ShownSelf).Take(3).ToList();
        Assert.Equal(3, entries.Count);
        // "Terror" is second in one entry and first in the next, so its position in the genre list
        // must not matter.
        entries[0].GetComponent<Serie>()!.SetGenre(new[] { "castellano", "Terror" });
        entries[1].GetComponent<Serie>()!.SetGenre(new[] { "Terror", "Drama" });
        entries[2].GetComponent<Serie>()!.MakeFavorite();

        Genre(host, "GeneroTerror");
        Assert.Equal(new[] { entries[0].Name, entries[1].Name }, Shown(host));
        Assert.Null(host.Find("VistasRecientemente"));
        // The series and anime menus have no button for recent films, and calling the filter
        // directly must leave the current selection of entries as it is.
        SearchOf(host).GetRecientWatched();
        Assert.Equal(new[] { entries[0].Name, entries[1].Name }, Shown(host));

        // Anime entries carry no star: their menu offers no favourites filter that could never find one.
        if (screen == ScreenNames.AnimeSelection)
        {
            Assert.Null(host.Find("Favoritas"));
            return;
        }

        host.Tap("Favoritas");
        // The starred entry was hidden by the Terror filter, so finding it shows that favourites
        // are picked from the whole grid.
        Assert.Equal(new[] { entries[2].Name }, Shown(host));
    }

    [Fact]
    public void ForcedUpdate_AsksAgainForShownFilmsOnly()
    {
        using var host = FilmMenu();
        // Leaves two films visible, so the update must send exactly two requests, in grid order,
        // and none for the three hidden films.
        Genre(host, "GeneroDrama");
        SearchOf(host).ActualizarLinksPelis();
        host.StepFrame();

        var asked = host.Transport.Requests.Where(r => r.Contains("PeliculasGenerosEnlaces", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "CasaDePapel", "Película" }.Select(k => TestApp.Links(host).FilmInfo(k)), asked);
    }

    [Fact]
    public void AnimeRefreshButton_AsksAgainForTheShownAnimeGenresWithoutReloading()
    {
        using var host = TestApp.Create();
        host.LoadScreen(ScreenNames.AnimeSelection);
        host.StepFrames(2);
        var entries = SearchOf(host).list.Where(e => e.ShownSelf).Take(2).ToList();
        entries[0].GetComponent<Serie>()!.SetGenre(new[] { "Terror" });
        entries[1].GetComponent<Serie>()!.SetGenre(new[] { "Terror" });
        Genre(host, "GeneroTerror");
        // The new answers are prepared after the grid has loaded and been filtered, so they can
        // only serve the refresh.
        foreach (var e in entries)
        {
            host.Transport.Answer(TestApp.Links(host).SeriesGenres(e.Name), "castellano|Drama");
        }

        // Requests made while the screen loaded are skipped below, so that only those caused by
        // the button are compared.
        var before = host.Transport.Requests.Count;
        host.Tap("Actualizar");
        host.StepFrames(4);

        var asked = host.Transport.Requests.Skip(before).Where(r => r.Contains("SeriesGeneros", StringComparison.Ordinal)).ToList();
        Assert.Equal(entries.Select(e => TestApp.Links(host).SeriesGenres(e.Name)), asked);
        // The answer is also stored in the data folder, in a file named "Serie" plus the entry's
        // key.
        Assert.Equal("castellano|Drama", File.ReadAllText(Path.Combine(host.DataDir, "Serie" + entries[0].Name + ".txt")));
        // A single load in total shows that the refresh worked on the entries in place.
        Assert.Equal(1, TestApp.LoadsOf(host, ScreenNames.AnimeSelection));
    }

    [Fact]
    public void OnAnotherScreen_TheListStaysEmptyAndFiltersDoNothing()
    {
        // Puts a Search and one visible film entry on the details screen, which isn't one of the
        // grids it serves.
        using var host = TestApp.Create(h => h.Runtime.Layouts.Register(ScreenNames.DescriptionScene, screen =>
        {
            var root = screen.Add(new ScreenObject("Raiz"));
            var entry = PosterEntryTemplate.Film(0, new MoviesList(screen.Runtime), new SagasList(screen.Runtime));
            entry.Show();
            root.Add(entry);
            root.AddComponent(new Search { posterContainer = root });
        }));
        host.LoadScreen(ScreenNames.DescriptionScene);
        host.StepFrames(2);
        var search = SearchOf(host);

        search.GetFavorites();
        search.GetByGender("Drama");

        Assert.Empty(search.list);
        // The entry still has its template name and stays visible. Had it been in the list, either
        // filter would have hidden it, as it has neither a star nor a genre.
        Assert.True(host.Find("Pelicula (0)")!.ShownSelf);
    }
}

/*
 * Checks the list of recently watched films, kept in five preference keys with the newest first.
 * Store and Stored write and read those keys directly, so a test can set a history, load a screen
 * and compare the result as one string. Opening a film's description or language screen updates
 * the list from the current film in MoviesList, and the film menu reads it back to mark its
 * entries. The last test follows that whole path by tapping a film and coming back.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Catalogue;

public class UltimasVistasTests
{
    /// <summary>
    /// The order is the order of recency, peliUno being the newest. Stored depends on it when it
    /// joins the values.
    /// </summary>
    private static readonly string[] s_keys = { "peliUno", "peliDos", "peliTres", "peliCuatro", "peliCinco" };

    /// <summary>
    /// Takes at most five films, one per key, and leaves the remaining keys absent. The empty list
    /// is handled apart because splitting an empty string gives one empty item, which would create
    /// peliUno with no film in it.
    /// </summary>
    private static void Store(TestHost host, string list)
    {
        var films = list.Length == 0 ? Array.Empty<string>() : list.Split(',');
        for (int i = 0; i < films.Length; i++)
        {
            host.Runtime.Prefs.SetString(s_keys[i], films[i]);
        }
    }

    /// <summary>The five keys in order, "-" for an absent one.</summary>
    private static string Stored(TestHost host) =>
        string.Join(",", s_keys.Select(k => host.Runtime.Prefs.HasKey(k) ? host.Runtime.Prefs.GetString(k) : "-"));

    /// <summary>
    /// A new film goes to the front and pushes the oldest out: F on A,B,C,D,E gives F,A,B,C,D. A
    /// film already listed keeps its place, so opening C on A,B,C does not move it to the front.
    /// With addRecent false the keys stay untouched, even when there are none yet.
    /// </summary>
    [Theory]
    [InlineData(ScreenNames.DescriptionScene, "", "A", true, "A,-,-,-,-")]
    [InlineData(ScreenNames.DescriptionScene, "A,B,C,D,E", "F", true, "F,A,B,C,D")]
    [InlineData(ScreenNames.DescriptionScene, "A,B,C", "C", true, "A,B,C,-,-")]
    [InlineData(ScreenNames.DescriptionScene, "A,B", "A", true, "A,B,-,-,-")]
    [InlineData(ScreenNames.DescriptionScene, "A,B,C,D,E", "E", true, "A,B,C,D,E")]
    [InlineData(ScreenNames.DescriptionScene, "A,B,C", "D", false, "A,B,C,-,-")]
    [InlineData(ScreenNames.MovieLanguageSelection, "A,B,C,D", "X", true, "X,A,B,C,D")]
    [InlineData(ScreenNames.MovieLanguageSelection, "", "X", false, "-,-,-,-,-")]
    public void OpenedFilm_IsPutInFrontUnlessListedOrNotToBeRecorded(string screen, string before, string film, bool addRecent, string after)
    {
        using var host = TestApp.Create();
        Store(host, before);
        var films = new MoviesList(host.Runtime);
        // Film and flag are set before the screen loads, because the list is updated as the screen
        // starts.
        films.SetCurrentMovie(film);
        films.SetAddRecentMovie(addRecent);

        host.LoadScreen(screen);
        host.StepFrame();

        Assert.Equal(after, Stored(host));
    }

    [Theory]
    [InlineData(ScreenNames.MovieSelection, true)]
    [InlineData(ScreenNames.AnimeSelection, false)]
    public void FilmEntry_IsMarkedRecentlyWatchedOnlyOnTheFilmMenu(string screen, bool marked)
    {
        // Both cases build the same two film entries from the same list, so the screen name alone
        // decides whether the mark appears.
        using var host = TestApp.Create(h => h.Runtime.Layouts.Register(screen, s =>
        {
            var root = s.Add(new ScreenObject("Posters"));
            root.Add(PosterEntryTemplate.Film(0, new MoviesList(s.Runtime), new SagasList(s.Runtime)));
            root.Add(PosterEntryTemplate.Film(1, new MoviesList(s.Runtime), new SagasList(s.Runtime)));
            root.AddComponent(new MovieDBConection { initialText = "2|visto|Visto|otro|Otro" });
        }));
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), "2|visto|Visto|otro|Otro");
        // The film sits in the third key, so marking must look beyond the newest one. The entry
        // otro is not in the list and must stay unmarked on both screens.
        Store(host, "x,y,visto");

        host.LoadScreen(screen);
        host.StepFrame();

        Assert.Equal(marked, host.Find("visto")!.GetComponent<Movie>()!.GetRecientWatched());
        Assert.False(host.Find("otro")!.GetComponent<Movie>()!.GetRecientWatched());
    }

    [Fact]
    public void FilmOpenedFromTheMenu_IsMarkedOnTheMenuAfterComingBack()
    {
        using var host = TestApp.Create();
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), "2|uno|Uno|dos|Dos");
        // The cached record has mode 0, which makes the tap open the description screen directly,
        // without the language selection.
        File.WriteAllText(Path.Combine(host.DataDir, "dos.txt"), "0|a|b|c");
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(2);
        Assert.False(host.Find("dos")!.GetComponent<Movie>()!.GetRecientWatched());

        host.Tap("dos");
        host.StepFrame();
        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        Assert.Equal("dos,-,-,-,-", Stored(host));

        host.Tap("Volver");
        host.StepFrames(2);
        Assert.Equal(ScreenNames.MovieSelection, host.Runtime.ActiveScreenName);
        // The grid's scroll keeper has consumed the return mark.
        Assert.Equal(0, host.Runtime.Prefs.GetInt(SceneLoader.ReturnedKey));
        // The menu has been built again by now, so this is a new entry that took its mark from the
        // stored list, not the one checked before the tap.
        Assert.True(host.Find("dos")!.GetComponent<Movie>()!.GetRecientWatched());
    }
}

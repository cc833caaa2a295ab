/*
 * Covers the entries of the series and anime menus: their title, genres, favourite star, poster,
 * and what a tap hands to SeriesList. SeriesMenu writes the cached list and genre file into the
 * host's data directory and then loads the real series screen, which builds its entries from them.
 * Other tests register a small grid of their own or use the packaged anime list. Favourites live
 * in the preferences and genres in one file per series, so both can be prepared before a screen is
 * built.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Catalogue;

public class SeriesEntryTests
{
    private const string SeriesList = TestApp.Catalogue + "/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php";

    /// <summary>
    /// The files must exist before LoadScreen, since the entries are built from them in the frames
    /// that follow. The list is a count followed by key and title pairs, here a single pair. A null
    /// genreFile leaves the series without a cached genre record.
    /// </summary>
    private static TestHost SeriesMenu(string key, string? genreFile)
    {
        var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.SeriesSeasonSelection));
        File.WriteAllText(Path.Combine(host.DataDir, "listaSeries.txt"), "1|" + key + "|la serie");
        if (genreFile is not null)
        {
            File.WriteAllText(Path.Combine(host.DataDir, "Serie" + key + ".txt"), genreFile);
        }

        host.LoadScreen(ScreenNames.SeriesSelection);
        host.StepFrames(2);
        return host;
    }

    /// <summary>
    /// Position matters for the store's flag but not for the entry's genres. With Drama|castellano
    /// the entry still reports the genre castellano, while GetCastellano is false because the first
    /// field is Drama.
    /// </summary>
    [Theory]
    [InlineData("castellano|Drama|Comedia", true)]
    [InlineData("Drama|castellano", false)]
    [InlineData("Drama", false)]
    public void GenreRecord_OnlyAFirstCastellanoFieldSetsTheFlag(string record, bool castellano)
    {
        using var host = SeriesMenu("S1", record);
        var entry = host.Find("S1")!;
        // Only the label is upper case. The store must later return the title as it was written in
        // the list, la serie.
        Assert.Equal("LA SERIE", entry.FindChild("Titulo")!.GetComponent<Platform.Widgets.TextLabel>()!.Text);
        Assert.True(entry.GetComponent<Serie>()!.GetGenre("castellano") == record.Contains("castellano", StringComparison.Ordinal));

        host.Tap(entry);
        host.StepFrame();

        var store = new SeriesList(host.Runtime);
        Assert.Equal(ScreenNames.SeriesSeasonSelection, host.Runtime.ActiveScreenName);
        Assert.Equal(castellano, store.GetCastellano());
        Assert.Equal("S1", store.GetCurrentSerie());
        Assert.Equal("la serie", store.GetNameToShoW());
        Assert.Equal(TestApp.Posters + "/wp-content/M5HC1PW7/S1.jpg", store.GetImageUrl());
        Assert.Equal(ScreenNames.SeriesSelection, host.Runtime.Prefs.GetString("EscenaAnterior"));
        // The genre file is already on disk, so neither building the menu nor tapping the entry
        // may request the genres.
        Assert.DoesNotContain(host.Transport.Requests, r => r.Contains("SeriesGeneros", StringComparison.Ordinal));
    }

    [Fact]
    public void ForzarObtenerGeneros_AsksWithTheKeyAndReplacesTheFile()
    {
        // The cached Drama would normally make a request unnecessary. The forced call must ask
        // anyway, then overwrite both the file and the genres held by the entry.
        using var host = SeriesMenu("X", "Drama");
        host.Transport.Answer(TestApp.Catalogue + "/BaseDatos/SeriesGeneros.php?serie=X", "castellano|Terror");

        host.Find("X")!.GetComponent<SeriesDB>()!.ForzarObtenerGeneros();
        // The request completes over frames, so the file and the entry are checked only after
        // stepping.
        host.StepFrames(3);

        Assert.Equal("castellano|Terror", File.ReadAllText(Path.Combine(host.DataDir, "SerieX.txt")));
        Assert.True(host.Find("X")!.GetComponent<Serie>()!.GetGenre("Terror"));
    }

    [Fact]
    public void SeriesFavourite_IsShownWhenTheMenuIsNextBuilt()
    {
        using var host = SeriesMenu("F", "Drama");
        host.Tap(host.Find("F")!.FindChild("Estrella")!);
        Assert.True(host.Runtime.Prefs.HasKey("FavoriteSerieF"));

        // The star tap writes the preference; loading the screen again creates a new entry, whose
        // favourite state can only have come from that stored key.
        host.LoadScreen(ScreenNames.SeriesSelection);
        host.StepFrames(2);

        Assert.True(host.Find("F")!.GetComponent<Serie>()!.GetFavorite());
        Assert.False(new SeriesList(host.Runtime).GetCastellano());
    }

    [Fact]
    public void SeriesFavourite_IsNotReadOnAnotherGrid()
    {
        // The real anime entries have no star, so this layout puts a series entry with a star on
        // the anime screen. That leaves the screen name as the reason the favourite is not read.
        using var host = TestApp.Create(h => h.Runtime.Layouts.Register(ScreenNames.AnimeSelection, s =>
        {
            var root = s.Add(new ScreenObject("Posters"));
            root.Add(PosterEntryTemplate.Series(0, new SeriesList(s.Runtime), s.Runtime.LoadScreen));
            root.AddComponent(new SeriesDBConection { initialTextSerie = "1|F|F" });
        }));
        File.WriteAllText(Path.Combine(host.DataDir, "listaSeries.txt"), "1|F|F");
        File.WriteAllText(Path.Combine(host.DataDir, "SerieF.txt"), "Drama");
        // The favourite is stored before the grid is built, so a false result means the key was
        // ignored and not that it was missing.
        host.Runtime.Prefs.SetInt("FavoriteSerieF", 1);

        host.LoadScreen(ScreenNames.AnimeSelection);
        host.StepFrame();

        var entry = host.Find("F")!;
        Assert.False(entry.GetComponent<Serie>()!.GetFavorite());
        Assert.Equal(Look.StarTemplate, entry.FindChild("Estrella")!.GetComponent<Platform.Widgets.ImageElement>()!.Color);
    }

    [Fact]
    public void AnimeMenu_ShowsThePackagedAnimeAsSeriesEntriesWithAnimePosters()
    {
        using var host = TestApp.Create();
        host.LoadScreen(ScreenNames.AnimeSelection);
        host.StepFrames(2);

        // Keys are taken from the packaged list itself, so the test survives a change of its
        // content. Field 0 comes before the entries, which makes anime[1] the first key.
        var anime = File.ReadAllText(Path.Combine(System.AppContext.BaseDirectory, "Assets", "anime.txt")).Split('|');
        var first = host.Find(anime[1])!;
        Assert.True(first.ShownSelf);
        Assert.Null(first.FindChild("Estrella"));
        Assert.Contains(TestApp.Posters + "/wp-content/uploads/R2SBMDD_RHyF4/" + anime[1] + ".jpg", host.Transport.Requests);
        // No genre file was written for this host, so the genres are requested, in contrast to the
        // cached series above.
        Assert.Contains(TestApp.Catalogue + "/BaseDatos/SeriesGeneros.php?serie=" + anime[1], host.Transport.Requests);
        Assert.DoesNotContain(SeriesList, host.Transport.Requests);
    }
}

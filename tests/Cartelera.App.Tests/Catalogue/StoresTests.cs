/*
 * Checks the film, series and saga stores, which are light handles over state kept on the runtime:
 * two handles on one host see the same data, and a new host starts empty. The tests write through
 * one handle and read through another, or load a screen whose start-up code resets or fills the
 * state. They also fix what a missing key does, which differs between a lookup that ends the
 * calling step and a language setter that leaves the old value.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Catalogue;

public class StoresTests
{
    /// <summary>
    /// Each setter copies one link of the film into the language link. SetLatin takes the second,
    /// which is empty and so replaces antes with an empty string; SetEnglish takes the third, en.
    /// An unknown key, nadie, leaves en in place.
    /// </summary>
    [Fact]
    public void FilmStore_ReplacesByKeyAndPairsLanguagesWithTheirMaps()
    {
        using var host = TestApp.Create();
        var a = new MoviesList(host.Runtime);
        var b = new MoviesList(host.Runtime);
        a.AddMovie("x", "a");
        b.AddMovie("x", "b");
        a.AddMovie2("x", "");
        a.AddMovie3("x", "en");

        Assert.Equal("b", a.GetLink("x"));
        // Adding x through both handles must leave one entry holding the later link, b, not two
        // entries.
        Assert.Single(a.State.movies);
        b.SetLanguageLink("antes");
        b.SetLatin("x");
        Assert.Equal(string.Empty, a.GetLanguageLink());
        b.SetEnglish("x");
        Assert.Equal("en", a.GetLanguageLink());
        b.SetCastillian("nadie");
        Assert.Equal("en", a.GetLanguageLink());
    }

    [Fact]
    public void MissingEntry_EndsTheCallingStepWithOneLineNamingTheKey()
    {
        using var host = TestApp.Create();
        host.Runtime.Layouts.Register("Prueba", s =>
        {
            var o = s.Add(new ScreenObject("Boton"));
            // The button needs an area on the screen for the tap to land on.
            o.Layout.At(0, 0, 100, 100);
            var films = o.AddComponent(new MoviesList());
            o.AddComponent(new Button()).OnTapped(() =>
            {
                films.GetLink2("Fantasma");
                // Must not be reached: the failed lookup ends the tap handler, and the empty image
                // address checked below proves it.
                films.SetImgUrl("no debe llegar");
            });
        });
        host.LoadScreen("Prueba");
        host.Tap("Boton");

        // Lines from the platform itself are left out of the count, so exactly one other line may
        // name the quoted key.
        Assert.Single(host.LogSink.Lines, l => l.Contains("\"Fantasma\"", StringComparison.Ordinal) && !l.StartsWith("[platform]", StringComparison.Ordinal));
        Assert.Equal(string.Empty, new MoviesList(host.Runtime).GetImgUrl());
    }

    [Fact]
    public void FreshRun_StartsFromDefaults()
    {
        // The first host is disposed before the second is created. State held in static fields
        // would survive that and show up in the second.
        using (var first = TestApp.Create())
        {
            new MoviesList(first.Runtime).AddMovie("x", "a");
            new SeriesList(first.Runtime).SetCastellano(true);
        }

        using var second = TestApp.Create();
        Assert.Empty(new MoviesList(second.Runtime).State.movies);
        Assert.False(new SeriesList(second.Runtime).GetCastellano());
        Assert.Equal(string.Empty, new SagasList(second.Runtime).GetCurrentSaga());
    }

    /// <summary>
    /// Unlike films, which replace a link under a known key, these lists hold bare names, so a
    /// repeated add must change nothing.
    /// </summary>
    [Fact]
    public void SeriesAndSagaLists_HoldEachNameOnce()
    {
        using var host = TestApp.Create();
        var series = new SeriesList(host.Runtime);
        var sagas = new SagasList(host.Runtime);
        series.AddSerie("s");
        series.AddSerie("s");
        sagas.AddSaga("g");
        sagas.AddSaga("g");

        Assert.Single(series.State.series);
        Assert.Single(sagas.State.sagas);
    }

    [Fact]
    public void FilmMenuStart_ClearsOnlineFlagsLanguageLinkAndSagaFlagAndSetsAddRecentMovie()
    {
        using var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.SagaMovieSelection));
        var films = new MoviesList(host.Runtime);
        // The flags and the link are first set to the opposite of what is expected, so that the
        // checks can tell a reset from a default.
        films.SetOnlineData(true);
        films.SetOnlineSaga(true);
        films.SetLanguageLink("algo");
        host.Runtime.Shared<SceneLoaderState>().saga = true;

        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrame();

        Assert.False(films.GetOnlineData());
        Assert.False(films.GetOnlineSaga());
        Assert.Equal(string.Empty, films.GetLanguageLink());
        Assert.False(host.Runtime.Shared<SceneLoaderState>().saga);
        Assert.True(films.GetAddRecentMovie());
        Assert.Contains("True", host.AppLog);
        Assert.False(host.Find("BotonesGeneros")!.ShownSelf);
    }

    [Fact]
    public void SetCurrentSerie_StoresTheActiveScreenFlushedAndTakesTheSelectedPoster()
    {
        using var host = TestApp.Create();
        host.Runtime.Layouts.Register(ScreenNames.SeriesSelection, s =>
        {
            var o = s.Add(new ScreenObject("Entrada"));
            o.AddComponent(new ImageLoader { imageUrl = "poster" });
        });
        host.LoadScreen(ScreenNames.SeriesSelection);
        // The selection must be in place before SetCurrentSerie, which takes the poster from the
        // selected object's ImageLoader: imageUrl poster becomes the full address ending in
        // poster.jpg.
        host.Runtime.Selected = host.Find("Entrada");

        new SeriesList(host.Runtime).SetCurrentSerie("s");

        // Reads the preferences file and not the Prefs object, so a value that was set but not yet
        // flushed would fail here.
        Assert.Contains("SeriesSelection", File.ReadAllText(host.Runtime.Prefs.FilePath), StringComparison.Ordinal);
        Assert.Equal(TestApp.Posters + "/wp-content/M5HC1PW7/poster.jpg", new SeriesList(host.Runtime).GetImageUrl());
        Assert.Equal("s", new SeriesList(host.Runtime).GetCurrentSerie());
    }
}

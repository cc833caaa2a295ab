/*
 * Checks which stored link the web player screens open for the current film or chapter. Each test
 * fills the stores first, because LinkLoader picks its link while the screen loads, and then steps
 * one frame, after which the web view has opened it. Between those two moments the link can still
 * be replaced.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Playback;

namespace Cartelera.App.Tests.Playback;

public class LinkLoaderTests
{
    /// <summary>
    /// A film opens the chosen language link when the languages flag is set and its second link
    /// otherwise. A chapter opens its second link whatever the flag says.
    /// </summary>
    [Theory]
    [InlineData(ScreenNames.PlayMovieSceneReloaded, true, "https://cdn.test/idioma.mp4")]
    [InlineData(ScreenNames.PlayMovieSceneReloaded, false, "https://cdn.test/segundo.mp4")]
    [InlineData(ScreenNames.PlaySerieSceneReloaded, true, "https://cdn.test/capitulo2.mp4")]
    [InlineData(ScreenNames.PlaySerieSceneReloaded, false, "https://cdn.test/capitulo2.mp4")]
    public void EachScreen_OpensItsTitlesLink(string screen, bool languages, string opened)
    {
        using var host = WebPlayerFixture.Host();
        var films = new MoviesList(host.Runtime);
        films.AddMovie("Peli", "https://cdn.test/primero.mp4");
        films.AddMovie2("Peli", "https://cdn.test/segundo.mp4");
        // A second film with its own link shows that the lookup goes by the current film's name.
        films.AddMovie2("Otra", "https://cdn.test/otra.mp4");
        films.State.currentMovie = "Peli";
        films.SetLanguageLink("https://cdn.test/idioma.mp4");
        films.SetLanguages(languages);
        var series = new SeriesList(host.Runtime);
        series.SetChapterLink("https://cdn.test/capitulo1.mp4");
        series.SetChapterLink2("https://cdn.test/capitulo2.mp4");

        host.LoadScreen(screen);
        var loader = host.Screen.FindComponent<LinkLoader>()!;
        Assert.Equal(opened, loader.movieUrl);
        Assert.Equal(opened, WebPlayerFixture.Player(host).Url);
        host.StepFrame();

        Assert.Equal(new[] { opened }, host.WebViews.Created.Single().Loaded);
        int logged = host.AppLog.Count(l => l == opened);
        // The chapter screen writes the opened link to the log twice and the film screen once.
        Assert.Equal(screen == ScreenNames.PlaySerieSceneReloaded ? 2 : 1, logged);
        Assert.Equal(screen == ScreenNames.PlayMovieSceneReloaded ? "Peli" : string.Empty, loader.currentMovieName);
    }

    [Fact]
    public void FilmWithoutASecondLink_OpensNothingAndTheScreenStays()
    {
        using var host = WebPlayerFixture.Host();
        new MoviesList(host.Runtime).State.currentMovie = "Desconocida";

        host.LoadScreen(ScreenNames.PlayMovieSceneReloaded);
        host.StepFrame();

        // The web view is still created, but it is given no page. A warning naming the film is the
        // only trace.
        Assert.Empty(host.WebViews.Created.Single().Loaded);
        Assert.Contains(WebPlayerFixture.Warnings(host), l => l.Contains("Desconocida", StringComparison.Ordinal));
        Assert.Equal(ScreenNames.PlayMovieSceneReloaded, host.Runtime.ActiveScreenName);
    }

    [Fact]
    public void SetMovieUrl_BeforeTheStartReplacesTheLinkToOpen()
    {
        using var host = WebPlayerFixture.Host();
        WebPlayerFixture.Boot(host, "https://cdn.test/capitulo2.mp4");
        // Must come before the first frame, which opens the link.
        host.Screen.FindComponent<LinkLoader>()!.SetMovieUrl("brisvalen/otro capitulo.mp4");
        host.StepFrame();

        // A relative link is resolved against the base address, and its space is escaped as %20.
        Assert.Equal(WebPlayerFixture.BaseUrl + "brisvalen/otro%20capitulo.mp4", host.WebViews.Created.Single().Loaded.Single());
    }
}

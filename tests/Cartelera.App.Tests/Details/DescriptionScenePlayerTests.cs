/*
 * Checks which player screen the film description prepares in the background. Details fills the
 * film store, makes peli the current film and loads the description screen, whose AsyncLoadScene
 * picks its target from the film's second link. The tests read that target, then tap Reproducir
 * and step time until the prepared screen becomes active.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Details;

public class DescriptionScenePlayerTests
{
    /// <summary>
    /// A null link2 leaves the film out of the store altogether, which is a different case from a
    /// link with the text empty. The store must be filled before the screen loads, because the
    /// target is chosen at that point.
    /// </summary>
    private static TestHost Details(string? link2, bool languages = false)
    {
        var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.PlayMovieScene, ScreenNames.PlayMovieSceneReloaded));
        var films = new MoviesList(host.Runtime);
        if (link2 is not null)
        {
            films.AddMovie("peli", "http://v.test/1.mp4");
            films.AddMovie2("peli", link2);
            films.AddMovie3("peli", "https://u.localhost/3.mp4");
        }

        films.State.currentMovie = "peli";
        films.SetLanguages(languages);
        host.LoadScreen(ScreenNames.DescriptionScene);
        return host;
    }

    [Theory]
    [InlineData("brisvalen/El faro del norte.mp4", ScreenNames.PlayMovieSceneReloaded)]
    [InlineData("http://127.0.0.1:47800/media/brisvalen/x.mp4", ScreenNames.PlayMovieSceneReloaded)]
    [InlineData("https://u.localhost:47843/media/clip03.mp4", ScreenNames.PlayMovieSceneReloaded)]
    [InlineData("  https://u.localhost/v.mp4 ", ScreenNames.PlayMovieSceneReloaded)]
    [InlineData("https://U.localhost/v.mp4", ScreenNames.PlayMovieScene)]
    [InlineData("http://u.localhost/v.mp4", ScreenNames.PlayMovieScene)]
    [InlineData("Brisvalen/v.mp4", ScreenNames.PlayMovieScene)]
    [InlineData("http://v.test/2.mp4", ScreenNames.PlayMovieScene)]
    [InlineData("empty", ScreenNames.PlayMovieScene)]
    [InlineData(null, ScreenNames.PlayMovieScene)]
    public void BackgroundLoad_TargetsThePlayerThatTheSecondLinkNeeds(string? link2, string expected)
    {
        using var host = Details(link2);
        Assert.Equal(expected, host.Screen.FindComponent<AsyncLoadScene>()!.scene);

        // The gate releases the switch to the screen that has been loading behind it.
        host.StepFrames(2);
        host.Tap("Reproducir");
        // The tap does not switch at once, so time is stepped before the active screen is
        // compared.
        host.StepSeconds(10.5);
        Assert.Equal(expected, host.Runtime.ActiveScreenName);
    }

    [Fact]
    public void BackgroundLoad_ReadsTheSecondLinkEvenWithTheLanguageFlagLeftSet()
    {
        // The first and third links open in the web view, the second does not: only the second decides.
        using var host = Details("http://v.test/2.mp4", languages: true);
        Assert.Equal(ScreenNames.PlayMovieScene, host.Screen.FindComponent<AsyncLoadScene>()!.scene);
    }
}

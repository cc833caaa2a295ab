/*
 * Checks the screen where a film's language version is chosen, and the path from the tap to the
 * web view that plays it. ChoiceFor stores up to three links for one film and opens the screen;
 * the tests then tap a button and step the host until the gate lets the player screen appear. The
 * gate opens either after a wait or when a rewarded ad reports its reward, and both ways are
 * covered.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Shell.Layouts;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Playback;

public class LanguageChoiceTests
{
    private static TestHost ChoiceFor(string link, string link2, string link3)
    {
        var host = WebPlayerFixture.Host();
        var films = new MoviesList(host.Runtime);
        films.AddMovie("Peli", link);
        films.AddMovie2("Peli", link2);
        films.AddMovie3("Peli", link3);
        films.State.currentMovie = "Peli";
        // A count comes first, followed by pairs of film name and shown title, so "Peli" is
        // displayed as "La película".
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), "2|Otra|La otra|Peli|La película");
        host.LoadScreen(ScreenNames.MovieLanguageSelection);
        host.StepFrame();
        return host;
    }

    /// <summary>
    /// Both "empty" and an empty string mean that a version does not exist. With no version left,
    /// the screen shows a text in place of the buttons.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.test/c.mp4", "https://cdn.test/l.mp4", "https://cdn.test/i.mp4", "Castellano,Latino,Ingles")]
    [InlineData("https://cdn.test/c.mp4", "empty", "", "Castellano")]
    [InlineData("empty", "https://cdn.test/l.mp4", "empty", "Latino")]
    [InlineData("", "empty", "", "")]
    public void Screen_OffersOneButtonPerAvailableVersion(string link, string link2, string link3, string buttons)
    {
        using var host = ChoiceFor(link, link2, link3);

        var shown = new[] { "Castellano", "Latino", "Ingles" }.Where(n => host.Find(n) is not null);
        Assert.Equal(buttons, string.Join(",", shown));
        Assert.Equal(buttons.Length == 0, host.ShownTexts().Contains(MovieLanguageSelectionLayout.NoVersionsText));
        Assert.Contains("La película", host.ShownTexts());
        Assert.Contains(TestApp.Posters + "/wp-content/M5HC1PW7/Peli.jpg", host.Transport.Requests);
        Assert.True(new MoviesList(host.Runtime).GetLanguages());
    }

    [Theory]
    [InlineData("Castellano", "https://cdn.test/c.mp4")]
    [InlineData("Latino", "https://cdn.test/l.mp4")]
    [InlineData("Ingles", "https://u.localhost/i.mp4")]
    public void ChosenVersion_IsPlayedInTheWebViewOnceTheGateReleasesTheSwitch(string button, string played)
    {
        using var host = ChoiceFor("https://cdn.test/c.mp4", "https://cdn.test/l.mp4", "https://u.localhost/i.mp4");

        host.Tap(button);
        // The link is stored at the tap, well before the switch, because the player screen reads
        // it from the store when it loads.
        Assert.Equal(played, new MoviesList(host.Runtime).GetLanguageLink());
        // Nine seconds without a reward must not be enough to release the switch. The wait after
        // it is generous, so the exact length of the fallback is not pinned.
        host.StepSeconds(9);
        Assert.Equal(ScreenNames.MovieLanguageSelection, host.Runtime.ActiveScreenName);
        host.StepUntil(() => host.Runtime.ActiveScreenName == ScreenNames.PlayMovieSceneReloaded, "the player screen is shown", 60 * 30);
        host.StepUntil(() => host.WebViews.Created.Count == 1 && host.WebViews.Created[0].Loaded.Count > 0, "the page is loaded", 10);

        Assert.EndsWith(played, host.WebViews.Created.Single().Loaded.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void EarnedReward_ReleasesTheSwitchBeforeTheFallback()
    {
        using var host = ChoiceFor("https://cdn.test/c.mp4", "empty", "empty");
        host.Tap("Castellano");
        host.StepSeconds(1);

        host.Ads.ScriptedRewarded.RaiseLoaded();
        host.Ads.ScriptedRewarded.RaiseRewarded("Reward", 1);
        // The limit of 60 is far below the 60 * 30 allowed in the test above, so only the reward,
        // and not the fallback, can bring the player screen in time.
        host.StepUntil(() => host.Runtime.ActiveScreenName == ScreenNames.PlayMovieSceneReloaded, "the player screen is shown", 60);
        host.StepFrame();

        Assert.Equal("https://cdn.test/c.mp4", host.WebViews.Created.Single().Loaded.Single());
    }
}

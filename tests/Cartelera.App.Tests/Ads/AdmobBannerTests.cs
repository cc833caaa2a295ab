/*
 * Follows the banner advertisement from screen to screen through the host's ads double, which
 * records each banner with its load, show and destroy state. Most tests load a stub menu, step a
 * frame so the component creates its banner, then load another screen and look at the recorded
 * list. The handle lives in the runtime's shared AdmobBannerState, which is how a component on the
 * next screen can destroy a banner made on the previous one. The last test uses the app's own
 * layouts instead of the stubs.
 */
using Cartelera.App.Ads;
using Cartelera.App.Common;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Ads;

public class AdmobBannerTests
{
    private const string Menu = "Menu";

    /// <summary>Every screen used here carries one banner component and nothing else.</summary>
    private static TestHost Host() => TestApp.Create(h =>
    {
        // The names matter as much as the component: the same AdmobBanner behaves differently on a
        // player screen than on the menu or the details screen.
        foreach (var name in new[] { Menu, ScreenNames.PlayMovieScene, ScreenNames.PlaySerieScene, ScreenNames.PlayMovieSceneReloaded, ScreenNames.PlaySerieSceneReloaded, ScreenNames.DescriptionScene })
        {
            h.Runtime.Layouts.Register(name, s => s.Add(new ScreenObject("Anuncios")).AddComponent(new AdmobBanner()));
        }
    });

    [Fact]
    public void Menu_CreatesABottomBannerForTheAdUnit_AndLoadsItWithoutAShowCall()
    {
        using var host = Host();
        host.LoadScreen(Menu);
        host.StepFrame();
        var banner = Assert.Single(host.Ads.Banners);
        Assert.Equal(TestApp.Settings.BannerAdUnitId, banner.AdUnitId);
        Assert.False(banner.Top);
        Assert.True(banner.Loaded);
        // Loading is enough for this banner: the component makes no separate show call, so Shown
        // stays false.
        Assert.False(banner.Shown);
        Assert.False(banner.Destroyed);
    }

    [Theory]
    [InlineData(ScreenNames.PlayMovieScene, false)]
    [InlineData(ScreenNames.PlayMovieSceneReloaded, false)]
    [InlineData(ScreenNames.PlaySerieSceneReloaded, false)]
    [InlineData(ScreenNames.PlaySerieScene, true)]
    [InlineData(ScreenNames.DescriptionScene, true)]
    public void EnteringAScreen_DestroysTheMenusBanner_AndOutsideThePlayersRequestsANewOne(string screen, bool newBanner)
    {
        using var host = Host();
        host.LoadScreen(Menu);
        host.StepFrame();
        host.LoadScreen(screen);
        // Thirty frames leave time for a repeated destroy or a late request to show up in the
        // counts below.
        host.StepFrames(30);

        Assert.True(host.Ads.Banners[0].Destroyed);
        Assert.Equal(1, host.Ads.Banners[0].Destroys);
        Assert.Equal(newBanner ? 2 : 1, host.Ads.Banners.Count);
        // On a player screen the last banner is still the menu's destroyed one, so the pattern is
        // false; elsewhere it is the second, live one.
        Assert.Equal(newBanner, host.Ads.Banners[^1] is { Destroyed: false, Loaded: true });
    }

    [Fact]
    public void BackFromAPlayer_TheMenuCreatesANewBanner()
    {
        using var host = Host();
        host.LoadScreen(Menu);
        host.StepFrame();
        host.LoadScreen(ScreenNames.PlayMovieScene);
        host.StepFrames(5);
        host.LoadScreen(Menu);
        host.StepFrame();

        Assert.Equal(2, host.Ads.Banners.Count);
        Assert.Equal(1, host.Ads.Banners[0].Destroys);
        Assert.True(host.Ads.Banners[1] is { Loaded: true, Destroyed: false });
        // The shared state must point at the replacement, or the next screen would destroy the old
        // banner again.
        Assert.Same(host.Ads.Banners[1], host.Runtime.Shared<AdmobBannerState>().bannerView);
    }

    [Fact]
    public void PlayerScreen_KeepsTheHandle_AndSendsOneDestroyNotOneAFrame()
    {
        using var host = Host();
        host.LoadScreen(Menu);
        host.StepFrame();
        var banner = host.Ads.Banners[0];
        host.LoadScreen(ScreenNames.PlaySerieSceneReloaded);
        // The handle stays set for all sixty frames, so a component that destroyed whenever it
        // found one would count up to 60 here.
        host.StepFrames(60);
        Assert.Same(banner, host.Runtime.Shared<AdmobBannerState>().bannerView);
        Assert.Equal(1, banner.Destroys);
    }

    [Fact]
    public void TheAppsMenus_EachReplaceTheBanner_AndTheFilmPlayerTakesItAway()
    {
        using var host = TestApp.Create();
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrame();
        host.LoadScreen(ScreenNames.SeriesSelection);
        host.StepFrame();
        Assert.Equal(2, host.Ads.Banners.Count);
        Assert.True(host.Ads.Banners[0].Destroyed);

        host.LoadScreen(ScreenNames.PlayMovieScene);
        // The count stays at 2: the film player destroys the series menu's banner and requests
        // none.
        host.StepFrames(3);
        Assert.Equal(2, host.Ads.Banners.Count);
        Assert.True(host.Ads.Banners[1].Destroyed);
    }
}

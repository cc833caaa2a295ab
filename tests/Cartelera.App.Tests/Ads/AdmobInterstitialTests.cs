/*
 * Checks when a requested full-screen advertisement is shown and when it is dropped.
 * ShowInterstitial requests an advertisement, and the component shows it once its load completes.
 * With holdLoads set, the ads double leaves a load pending until the test calls CompleteLoad,
 * which lets a second request or a screen change come in between.
 */
using Cartelera.App.Ads;
using Cartelera.App.Common;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Ads;

public class AdmobInterstitialTests
{
    private const string Screen = "Intersticial";

    private static TestHost Host(bool holdLoads) => TestApp.Create(h =>
    {
        h.Ads.HoldInterstitialLoads = holdLoads;
        // The film menu is stubbed, so leaving for it needs none of its real content.
        TestApp.StubScreens(h.Runtime, ScreenNames.MovieSelection);
        h.Runtime.Layouts.Register(Screen, s => s.Add(new ScreenObject("Anuncios")).AddComponent(new AdmobInterstitial()));
    });

    private static AdmobInterstitial Component(TestHost h) => h.Find("Anuncios")!.GetComponent<AdmobInterstitial>()!;

    [Fact]
    public void ShowInterstitial_ShowsItAsSoonAsItHasLoaded()
    {
        using var host = Host(holdLoads: false);
        host.LoadScreen(Screen);
        host.StepFrame();
        Component(host).ShowInterstitial();
        // No frame is stepped after the call, so the request, the load and the show have all
        // happened within it.
        var ad = Assert.Single(host.Ads.Interstitials);
        Assert.Equal(TestApp.Settings.InterstitialAdUnitId, ad.AdUnitId);
        Assert.Equal(1, ad.Shows);
    }

    [Fact]
    public void ShowInterstitialTwice_ReplacesTheFirstBeforeItLoads_AndOnlyTheSecondIsShown()
    {
        using var host = Host(holdLoads: true);
        host.LoadScreen(Screen);
        host.StepFrame();
        Component(host).ShowInterstitial();
        Component(host).ShowInterstitial();
        // The list keeps destroyed advertisements too, in order of request, so index 0 is the
        // replaced one.
        var (first, second) = (host.Ads.Interstitials[0], host.Ads.Interstitials[1]);
        Assert.True(first.Destroyed);
        Assert.False(second.Destroyed);

        // The first one's late load looks at the current interstitial, which has not loaded.
        first.CompleteLoad();
        Assert.Equal(0, first.Shows + second.Shows);
        second.CompleteLoad();
        Assert.Equal(1, second.Shows);
        Assert.Equal(0, first.Shows);
    }

    [Fact]
    public void ScreenLeftWhileLoading_TheInterstitialIsNotShown()
    {
        using var host = Host(holdLoads: true);
        host.LoadScreen(Screen);
        host.StepFrame();
        Component(host).ShowInterstitial();
        host.LoadScreen(ScreenNames.MovieSelection);
        // The load finishes after its screen has gone; the component must not show an
        // advertisement over the film menu.
        host.Ads.Interstitials[0].CompleteLoad();
        Assert.Equal(0, host.Ads.Interstitials[0].Shows);
    }
}

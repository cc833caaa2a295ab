/*
 * Checks when the desktop's banner strip is on screen and when it must be gone. The tests build a
 * headless host whose menu layout adds an AdmobBanner component, then search the active screen for
 * the strip by its root name. Loading another screen, destroying the banner view or turning
 * advertisements off must make that search return null.
 */
using Cartelera.App.Ads;
using Cartelera.App.Common;
using Cartelera.Desktop.Ads;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.Desktop.Tests.Ads;

public sealed class DesktopBannerTests
{
    private static TestHost Host(AdsMode mode) =>
        AdsTestHost.Create(AdsTestHost.Settings("http://127.0.0.1:9/none", mode), s => s.Add(new ScreenObject("Anuncios")).AddComponent(new AdmobBanner()));

    private static ScreenObject? Strip(TestHost h) => h.Runtime.ActiveScreen?.FindByName(DesktopBanner.RootName);

    [Fact]
    public void MenuBanner_IsAStripAtTheBottomLeft_ThatLeavesWithItsScreen()
    {
        using var host = Host(AdsMode.On);
        var strip = Strip(host);
        Assert.NotNull(strip);
        Assert.True(strip.ShownInTree);
        Assert.Equal(new RectF(0, DesignCanvas.Height - DesktopBanner.Height, DesktopBanner.Width, DesktopBanner.Height), strip.Rect);
        Assert.Contains(DesktopBanner.Message, host.ShownTexts());

        host.LoadScreen(ScreenNames.PlayMovieScene);
        host.StepFrames(2);
        Assert.Null(Strip(host));

        host.LoadScreen(AdsTestHost.Menu);
        host.StepFrame();
        Assert.NotNull(Strip(host));
        // Strip stops at one match, so the walk over the whole screen is what would reveal a
        // second strip left over from the first visit.
        Assert.Single(host.Runtime.ActiveScreen!.Walk(), o => o.Name == DesktopBanner.RootName);
    }

    [Fact]
    public void DestroyedBanner_IsRemoved_AndAPlayerScreenIsNeverCovered()
    {
        using var host = Host(AdsMode.On);
        host.Runtime.Shared<AdmobBannerState>().bannerView!.Destroy();
        Assert.Null(Strip(host));

        host.LoadScreen(ScreenNames.PlayMovieScene);
        // The player layout in this host is empty, so the banner is requested straight from the
        // service; otherwise the strip would be missing merely because nothing had asked for it.
        var banner = host.Runtime.Services.Ads!.CreateBanner("unidad", top: false);
        banner.Load();
        host.StepFrames(2);
        Assert.Null(Strip(host));
    }

    [Fact]
    public void AdsOff_DrawsNoBanner()
    {
        using var host = Host(AdsMode.Off);
        host.StepFrames(2);
        Assert.Null(Strip(host));
    }
}

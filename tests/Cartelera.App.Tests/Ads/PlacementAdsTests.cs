/*
 * Drives the placement components against a scripted SDK whose initialisation, readiness and
 * showing state the tests set by hand. Host registers one screen with the component under test;
 * loading it and stepping a frame runs the component's start, and further steps let its repeated
 * checks run. The results are read from what the SDK double recorded: game id, banners shown,
 * hides and videos shown.
 */
using Cartelera.App.Ads;
using Cartelera.Platform.Ads;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Ads;

/// <summary>The second ads SDK's start-up, banner, banner suppression and full-screen video.</summary>
public class PlacementAdsTests
{
    private const string Screen = "Placements";

    /// <summary>
    /// The component comes as a factory, called when the layout is built, so a fresh instance is
    /// made for each build of the screen.
    /// </summary>
    private static TestHost Host(Func<Component> component, bool holdInitialization = false) => TestApp.Create(h =>
    {
        h.PlacementAds.HoldInitialization = holdInitialization;
        h.Runtime.Layouts.Register(Screen, s => s.Add(new ScreenObject("Anuncios")).AddComponent(component()));
    });

    [Fact]
    public void Banner_ChecksAtStartAndEveryHalfSecond_AndShowsAtTheFirstCheckAfterInitialisation()
    {
        using var host = Host(() => new BannerGameAds { testMode = true }, holdInitialization: true);
        var sdk = host.PlacementAds;
        host.LoadScreen(Screen);
        host.StepFrame();
        Assert.Equal((TestApp.Settings.PlacementGameId, (bool?)true), (sdk.GameId, sdk.TestMode));

        // Checks fall at about 0, 0.5, 1.0 and 1.5 seconds. Initialisation is set at 1.2, so
        // nothing shows at 1.45 and the banner appears by 1.55.
        host.StepSeconds(1.2);
        Assert.Empty(sdk.BannersShown);
        sdk.IsInitialized = true;
        host.StepSeconds(0.25);
        Assert.Empty(sdk.BannersShown);
        Assert.Null(sdk.BannerPosition);
        host.StepSeconds(0.1);
        Assert.Equal(["banner"], sdk.BannersShown);
        Assert.Equal(BannerPosition.BottomLeft, sdk.BannerPosition);

        // Three seconds would hold six more checks; the single entry proves that they stop after
        // the first show.
        host.StepSeconds(3);
        Assert.Single(sdk.BannersShown);
    }

    [Fact]
    public void Banner_AlreadyInitialized_ShowsAtStart()
    {
        using var host = Host(() => new BannerGameAds { placementId = "banner2" });
        host.LoadScreen(Screen);
        host.StepFrame();
        // Initialisation is not held here, so the check at start already succeeds and one frame is
        // enough.
        Assert.Equal(["banner2"], host.PlacementAds.BannersShown);
    }

    [Fact]
    public void BannerRemoval_HidesTheBannerWhileAFullScreenAdvertisementShows()
    {
        using var host = Host(() => new BannerGameAdsRemoval());
        var sdk = host.PlacementAds;
        host.LoadScreen(Screen);
        host.StepFrames(3);
        Assert.Equal((TestApp.Settings.PlacementGameId, (bool?)false), (sdk.GameId, sdk.TestMode));
        Assert.Equal(0, sdk.BannerHides);

        sdk.IsShowing = true;
        host.StepFrames(3);
        // At least one hide for each of the three frames: the component repeats the call while the
        // advertisement shows, not just at its beginning.
        Assert.True(sdk.BannerHides >= 3);
        sdk.IsShowing = false;
        int hides = sdk.BannerHides;
        host.StepFrames(3);
        Assert.Equal(hides, sdk.BannerHides);
    }

    [Fact]
    public void VideoAd_ShowsTheVideoPlacementOnlyWhenReady()
    {
        using var host = Host(() => new FullScreenGameAds());
        host.LoadScreen(Screen);
        host.StepFrame();
        var ads = host.Find("Anuncios")!.GetComponent<FullScreenGameAds>()!;
        ads.ShowVideoAd();
        // The first call is dropped, not queued: after MakeReady a second call is needed, and the
        // list then holds one entry.
        Assert.Empty(host.PlacementAds.Shown);
        host.PlacementAds.MakeReady("video");
        ads.ShowVideoAd();
        Assert.Equal(["video"], host.PlacementAds.Shown);
    }

    [Theory]
    [InlineData("")]
    [InlineData("7654321")]
    public void StartUp_InitializesBothSdks_WithTheirSettingsUnlessSetUpOtherwise(string gameId)
    {
        using var host = TestApp.Create(h => h.Runtime.Layouts.Register(Screen, s =>
        {
            // Both initialisers sit on one object, so a single frame starts the two SDKs.
            var o = s.Add(new ScreenObject("Anuncios"));
            o.AddComponent(new AdmobInitialize());
            o.AddComponent(new InitializeAdsScript { gameId = gameId, testMode = true });
        }));
        host.LoadScreen(Screen);
        host.StepFrame();
        Assert.Equal(TestApp.Settings.AdsAppId, host.Ads.AppId);
        // An empty gameId falls back to the settings; "7654321" set on the component wins over
        // them.
        Assert.Equal(gameId.Length > 0 ? gameId : TestApp.Settings.PlacementGameId, host.PlacementAds.GameId);
        Assert.True(host.PlacementAds.TestMode);
    }
}

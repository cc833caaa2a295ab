/*
 * Covers the gates that hold a video back until an advertisement has been watched, or until a
 * fallback timer runs out because none came. In the first group a tap on the play control starts
 * both the request and a ten-second fallback, and the tests raise the rewarded advertisement's
 * events by hand. PlacementGate builds the same situation for the other SDK, with a seven-second
 * fallback. Release is seen as the active screen becoming the film player, so OnPlayer is the
 * common check. Handler counts matter because the scripted advertisement outlives the screens that
 * subscribe to it.
 */
using Cartelera.App.Ads;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Ads;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Ads;

public class RewardedGateTests
{
    /// <summary>The details screen of a film, whose play control asks for the advertisement and starts the fallback.</summary>
    private static TestHost Details()
    {
        // The player is stubbed so that reaching it is all that happens. The film needs its links
        // and must be current before the details screen is loaded.
        var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.PlayMovieScene));
        var films = new MoviesList(host.Runtime);
        films.AddMovie("peli", "a");
        films.AddMovie2("peli", "b");
        films.AddMovie3("peli", "c");
        films.State.currentMovie = "peli";
        host.LoadScreen(ScreenNames.DescriptionScene);
        host.StepFrames(2);
        return host;
    }

    private static bool OnPlayer(TestHost h) => h.Runtime.ActiveScreenName == ScreenNames.PlayMovieScene;

    [Fact]
    public void AdvertisementWatchedToTheEnd_ReleasesOnTheReward()
    {
        using var host = Details();
        var ad = host.Ads.ScriptedRewarded;
        host.Tap("Reproducir");
        Assert.Equal(new[] { TestApp.Settings.RewardedAdUnitId }, ad.LoadRequests);
        Assert.Contains("Works", host.AppLog);

        host.StepSeconds(3);
        ad.RaiseLoaded();
        Assert.Equal(1, ad.Shows);
        // Twelve seconds have passed since the tap, beyond the ten-second fallback, so still being
        // here proves that the load stopped it.
        host.StepSeconds(9);
        Assert.False(OnPlayer(host), "the fallback was stopped by the load");

        // The reward is raised before the close because closing takes the handlers away.
        ad.RaiseRewarded("Reward", 1);
        ad.RaiseClosed();
        host.StepFrames(3);
        Assert.True(OnPlayer(host));
    }

    [Fact]
    public void AdvertisementClosedEarly_ReleasesNothing_APressAgainStartsOver()
    {
        using var host = Details();
        var ad = host.Ads.ScriptedRewarded;
        host.Tap("Reproducir");
        host.StepFrames(2);
        ad.RaiseLoaded();
        ad.RaiseClosed();
        // The load stopped the fallback and no reward came, so waiting past ten seconds must not
        // open the player.
        host.StepSeconds(15);
        Assert.False(OnPlayer(host));

        // The closed advertisement took its handlers away.
        ad.RaiseLoaded();
        Assert.Equal(1, ad.Shows);

        host.Tap("Reproducir");
        Assert.Equal(2, ad.LoadRequests.Count);
        // The new fallback counts from the second tap: 9.8 seconds is too early, 10.2 is past it.
        host.StepSeconds(9.8);
        Assert.False(OnPlayer(host));
        host.StepSeconds(0.4);
        Assert.True(OnPlayer(host), "no advertisement loaded: the new fallback opens the video");
    }

    [Fact]
    public void NoAdvertisement_ReleasesTenSecondsAfterThePress()
    {
        using var host = Details();
        host.Tap("Reproducir");
        // 9.9 and then 10.1 seconds bracket the ten-second limit, with a margin for frame steps.
        host.StepSeconds(9.9);
        Assert.False(OnPlayer(host));
        host.StepSeconds(0.2);
        Assert.True(OnPlayer(host));
    }

    [Fact]
    public void TwoRequests_RunEachHandlerTwice_AndTheCloseRemovesThemAll()
    {
        using var host = Details();
        var ad = host.Ads.ScriptedRewarded;
        var gate = host.Screen.FindComponent<Admob>()!;
        // Each call subscribes again without removing the earlier handlers, so one load event
        // leads to two shows.
        gate.UnlockVideo();
        gate.UnlockVideo();
        ad.RaiseLoaded();
        Assert.Equal(2, ad.Shows);

        ad.RaiseClosed();
        // One close has removed both sets of handlers, so this load adds nothing to the 2.
        ad.RaiseLoaded();
        Assert.Equal(2, ad.Shows);
    }

    [Fact]
    public void LeavingTheScreen_RemovesEverySubscriptionOfItsGate()
    {
        using var host = Details();
        var ad = host.Ads.ScriptedRewarded;
        var gate = host.Screen.FindComponent<Admob>()!;
        gate.UnlockVideo();
        gate.UnlockVideo();
        gate.UnlockVideo();
        // Three requests leave three sets of handlers. Removing just one set on leaving would
        // still give shows below.
        host.Runtime.LoadScreen(ScreenNames.PlayMovieScene);
        host.StepFrame();

        ad.RaiseLoaded();
        ad.RaiseRewarded("Reward", 1);
        ad.RaiseClosed();
        Assert.Equal(0, ad.Shows);
        // Nothing may be logged as an error either, which a handler running on a screen already
        // left could cause.
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void ChapterGate_AsksForItsOwnAdUnit()
    {
        using var host = TestApp.Create(h => h.Runtime.Layouts.Register("Capitulos", s =>
            s.Add(new ScreenObject("Puerta")).AddComponent(new AdmobDesbloquearCapitulos())));
        host.LoadScreen("Capitulos");
        host.StepFrame();
        host.Screen.FindComponent<AdmobDesbloquearCapitulos>()!.UnlockVideo();
        // The chapter gate must use its own setting, not the RewardedAdUnitId that the film gate
        // requests.
        Assert.Equal(new[] { TestApp.Settings.ChapterRewardedAdUnitId }, host.Ads.ScriptedRewarded.LoadRequests);
    }

    /// <summary>
    /// Builds a screen with the gate and the loader it releases, and steps one frame so the SDK is
    /// started. The out function looks the gate up on the active screen at each call, so call it
    /// before the player opens.
    /// </summary>
    private static TestHost PlacementGate(out Func<RewardedAdsScript> gate)
    {
        var host = TestApp.Create(h =>
        {
            TestApp.StubScreens(h.Runtime, ScreenNames.PlayMovieScene);
            h.Runtime.Layouts.Register("Puerta", s =>
            {
                var root = s.Add(new ScreenObject("Puerta"));
                // The loader is added first because the gate takes it as its asyncLoad, the thing
                // it sets off on release.
                var load = root.AddComponent(new AsyncLoadScene { scene = ScreenNames.PlayMovieScene });
                root.AddComponent(new RewardedAdsScript { asyncLoad = load, testMode = true });
            });
        });
        host.LoadScreen("Puerta");
        host.StepFrame();
        var h = host;
        gate = () => h.Screen.FindComponent<RewardedAdsScript>()!;
        return host;
    }

    [Fact]
    public void PlacementGate_StartsTheSdkAndFallsBackAfterSevenSecondsWhenNothingIsReady()
    {
        using var host = PlacementGate(out var gate);
        Assert.Equal(TestApp.Settings.PlacementGameId, host.PlacementAds.GameId);
        Assert.True(host.PlacementAds.TestMode);
        Assert.Single(host.PlacementAds.Listeners);

        gate().ShowRewardedVideo();
        Assert.Contains(RewardedAdsScript.NotReadyMessage, host.AppLog);
        // Nothing was made ready, so the request starts the fallback: still waiting at 6.9
        // seconds, released by 7.1.
        host.StepSeconds(6.9);
        Assert.False(OnPlayer(host));
        host.StepSeconds(0.2);
        Assert.True(OnPlayer(host));
        // Leaving the screen must also unregister the gate as a listener, or the SDK would keep
        // calling it.
        Assert.Empty(host.PlacementAds.Listeners);
    }

    [Theory]
    [InlineData("rewardedVideo", PlacementResult.Finished, true)]
    [InlineData("video", PlacementResult.Finished, true)]
    [InlineData("rewardedVideo", PlacementResult.Skipped, false)]
    [InlineData("rewardedVideo", PlacementResult.Failed, false)]
    public void PlacementFinished_ReleasesOnlyAFinishedAdvertisementOfAnyPlacement(string placement, PlacementResult result, bool released)
    {
        using var host = PlacementGate(out var gate);
        host.PlacementAds.MakeReady("rewardedVideo");
        gate().ShowRewardedVideo();
        Assert.Equal(new[] { "rewardedVideo" }, host.PlacementAds.Shown);

        // The second row finishes "video" although "rewardedVideo" was shown: the gate goes by the
        // result and ignores the placement name.
        host.PlacementAds.Finish(placement, result);
        // Eight seconds outlast the seven-second fallback, so the skipped and failed rows also
        // prove that showing an advertisement leaves no fallback running.
        host.StepSeconds(8);
        Assert.Equal(released, OnPlayer(host));
        // A warning is logged for Failed alone; a skipped advertisement stays silent.
        Assert.Equal(result == PlacementResult.Failed, host.LogSink.Lines.Any(l => l.Contains(RewardedAdsScript.FailedWarning, StringComparison.Ordinal)));
    }
}

/*
 * Covers the rewarded advertisement from loading to closing, alone and behind the gate that
 * unlocks the player screen. Record subscribes to the advertisement's events before the load and
 * notes each with its frame, and the tests compare the whole sequence, so a missing, repeated or
 * misplaced event fails. The clip is scripted: PrepareClip gives it a length, the test moves its
 * time, and a stepped frame lets the overlay react. ShownAdvertisement and GateHost bring a host
 * to the two common starting points, and the calling test disposes it.
 */
using Cartelera.App.Ads;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Desktop.Ads;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Tests.Ads;

public sealed class DesktopRewardedVideoTests : IClassFixture<AdsServerFixture>
{
    private readonly AdsServerFixture _server;

    public DesktopRewardedVideoTests(AdsServerFixture server)
    {
        _server = server;
    }

    [Fact]
    public void CreativeFromTheServer_LoadsOnALaterFrame_PlaysItsClip_RewardsBeforeClosingAtTheClipsEnd()
    {
        using var host = AdsTestHost.Create(AdsTestHost.Settings(_server.CreativeUrl));
        var ad = host.Rewarded();
        var events = Record(host, ad);

        long asked = host.Runtime.Clock.Frame;
        ad.Load("unidad");
        Assert.Empty(events);
        host.StepUntilReal(() => ad.IsLoaded, "the creative arrived");
        Assert.Equal(new[] { "Loaded" }, events.Select(e => e.What));
        // Asked in frame 10, for example, a Loaded in frame 11 would fail and one in frame 12
        // pass: frame 11 sends the request, and its answer may not be handled in that same frame.
        Assert.True(events[0].Frame > asked + 1, "loaded in a later frame than the one that sent the request");

        ad.Show();
        // The second call in the same frame must have no effect: below there is one Opening, one
        // opened address and one video backend.
        ad.Show();
        Assert.Single(events);
        host.StepFrame();
        Assert.Equal(new[] { "Loaded", "Opening", "Started" }, events.Select(e => e.What));
        // Showing uses the creative up, so another Load is needed before the next advertisement.
        Assert.False(ad.IsLoaded);
        Assert.Equal(_server.ClipUrl, host.OverlayPlayer().Url);
        Assert.Equal(new[] { _server.ClipUrl }, host.Video.Last!.Opened);
        Assert.Single(host.Video.Created);

        var clip = host.PrepareClip(length: 8);
        // 8 s less 2.5 s leaves 5.5 s, which the countdown shows as 6. The close offer must still
        // be absent at this point.
        clip.Time = 2.5;
        host.StepFrame();
        Assert.Contains("El anuncio termina en 6 s", host.ShownTexts());
        Assert.DoesNotContain(AdOverlay.RewardedCloseText, host.ShownTexts());
        host.StepSeconds(AdsSettings.Default.CloseAfterSeconds);

        // Closing early gives no reward, and the control says so.
        Assert.Contains(AdOverlay.RewardedCloseText, host.ShownTexts());
        Assert.Contains(AdOverlay.RewardedCloseLine, host.ShownTexts());

        // Moves the clip to its full length. Rewarded has to come before Closed, so a listener
        // that acts on closing already knows whether the reward was earned.
        clip.Time = 8;
        host.StepFrame();
        Assert.Equal(new[] { "Loaded", "Opening", "Started", "Rewarded", "Closed" }, events.Select(e => e.What));
        Assert.Null(host.Overlay());
        Assert.True(clip.Disposed);
    }

    [Fact]
    public void ClosedBeforeTheEnd_ClosesWithoutReward()
    {
        using var host = ShownAdvertisement(_server.CreativeUrl, out var events);
        var clip = host.PrepareClip();
        // PrepareClip's default length is 8 s, so the clip is 2 s short of its end when it is
        // closed.
        clip.Time = 6;
        host.StepSeconds(AdsSettings.Default.CloseAfterSeconds);

        host.Tap(host.Overlay()!.FindInTree("Cerrar")!);

        Assert.Equal(new[] { "Loaded", "Opening", "Started", "Closed" }, events.Select(e => e.What));
        Assert.Null(host.Overlay());
    }

    [Fact]
    public void ClipThatFails_ClosesWithoutReward()
    {
        using var host = ShownAdvertisement(_server.CreativeUrl, out var events);
        // The backend exists once the overlay has opened its clip, and Last is null until then.
        // The clip is failed without ever having been prepared.
        host.StepUntil(() => host.Video.Last is not null, "the clip opened");

        host.Video.Last!.Fail("not a video");
        host.StepFrames(2);

        Assert.Equal(new[] { "Loaded", "Opening", "Started", "Closed" }, events.Select(e => e.What));
        Assert.Null(host.Overlay());
    }

    [Fact]
    public void PageLink_OpensOnlyOnTheUsersClick()
    {
        using var host = ShownAdvertisement(_server.CreativeUrl, out var events);
        host.PrepareClip();
        // Letting time pass first proves that the page does not open by itself while the
        // advertisement plays.
        host.StepSeconds(2);
        Assert.Empty(host.Device.OpenedLinks);

        host.Tap(host.Overlay()!.FindInTree("MasInformacion")!);
        host.StepFrame();

        var opened = Assert.Single(host.Device.OpenedLinks);
        Assert.StartsWith("http://127.0.0.1:", opened, StringComparison.Ordinal);
        Assert.Contains("LeftApplication", events.Select(e => e.What));
        // Following the link does not end the advertisement; the overlay stays for the user to
        // come back to.
        Assert.NotNull(host.Overlay());
    }

    /// <summary>
    /// Names of cases, not addresses: the test turns three of them into canned servers of its own
    /// and the rest into addresses from the shared fixture.
    /// </summary>
    public static TheoryData<string> NoAdvertisementCases => new() { "none", "404", "down", "slow", "not json", "file clip" };

    [Theory]
    [MemberData(nameof(NoAdvertisementCases))]
    public void NoAdvertisement_FailsToLoad_AndTheGatesFallbackOpensTheVideo(string endpoint)
    {
        // Null for the cases the shared fixture serves, where the using statement has nothing to
        // dispose. "slow" gets a server without a body, which stays silent until the time limit;
        // the other two answer with text that must not be accepted as a creative.
        using var canned = endpoint switch
        {
            "slow" => new CannedHttpServer(null),
            "not json" => new CannedHttpServer("<html>anuncio</html>"),
            "file clip" => new CannedHttpServer("{\"title\":\"x\",\"clip\":\"file:///etc/passwd\",\"link\":\"http://127.0.0.1/\"}"),
            _ => null,
        };
        // "down" is reached through the default arm, so a new case name without an arm of its own
        // would quietly test the down address.
        var url = canned?.Url ?? endpoint switch
        {
            "none" => _server.NoAdsUrl,
            "404" => _server.NotFoundUrl,
            _ => AdsServerFixture.DownUrl,
        };
        using var host = GateHost(AdsTestHost.Settings(url), out var gate);
        var ad = host.Rewarded();
        var events = Record(host, ad);

        // The test never calls Load: the event awaited below comes from the load that the gate
        // starts on the same rewarded video object.
        gate().UnlockVideo();
        gate().ChangeOnFail();
        host.StepUntilReal(() => events.Count > 0, "the load ended");

        Assert.Equal(new[] { "FailedToLoad" }, events.Select(e => e.What));
        Assert.False(ad.IsLoaded);
        // The lower bound applies to the silent endpoint alone, as the other cases may fail at
        // once.
        if (endpoint == "slow")
        {
            Assert.True(host.Runtime.Clock.Time >= AdsSettings.Default.TimeoutSeconds, "a silent endpoint is given its time limit");
        }

        // The gate's fallback has to run its full time after the failed load; the extra frames
        // leave room for the screen change that follows.
        host.StepSeconds(RewardedVideoGate.FallbackSeconds);
        host.StepFrames(3);
        Assert.Equal(ScreenNames.PlayMovieScene, host.Runtime.ActiveScreenName);
        Assert.Null(host.Overlay());
    }

    [Fact]
    public void GateWithAnAdvertisement_OpensTheVideoOnTheReward_AndThePlayerScreenIsNeverCovered()
    {
        using var host = GateHost(AdsTestHost.Settings(_server.CreativeUrl), out var gate);
        gate().UnlockVideo();
        gate().ChangeOnFail();
        host.StepUntilReal(() => host.Overlay() is not null, "the advertisement is shown");
        // 12 s is longer than the 11 s stepped below, so the clip has not reached its end when the
        // fallback's time is over.
        var clip = host.PrepareClip(length: 12);

        // Past the fallback's 10 s: the load stopped it, so only the reward opens the video.
        host.StepSeconds(11);
        Assert.Equal(AdsTestHost.Menu, host.Runtime.ActiveScreenName);

        clip.Time = 12;
        host.StepFrames(3);
        Assert.Equal(ScreenNames.PlayMovieScene, host.Runtime.ActiveScreenName);
        Assert.Null(host.Overlay());
    }

    [Fact]
    public void ShowOnThePlayerScreen_ShowsNothingAndCloses_AScreenChangeClosesWithoutReward()
    {
        using var host = AdsTestHost.Create(AdsTestHost.Settings(_server.CreativeUrl));
        var ad = host.Rewarded();
        var events = Record(host, ad);
        ad.Load("unidad");
        host.StepUntilReal(() => ad.IsLoaded, "the creative arrived");

        host.LoadScreen(ScreenNames.PlayMovieScene);
        // On the player screen the advertisement closes without Opening or Started, so code
        // waiting for Closed is still released.
        ad.Show();
        host.StepFrames(2);
        Assert.Null(host.Overlay());
        Assert.Equal(new[] { "Loaded", "Closed" }, events.Select(e => e.What));

        host.LoadScreen(AdsTestHost.Menu);
        // No second Load comes before this call: the refused Show must have kept the creative.
        ad.Show();
        host.StepFrames(2);
        Assert.NotNull(host.Overlay());
        // Leaving the screen takes the overlay with it. The sequence then ends in Closed with no
        // Rewarded before it.
        host.LoadScreen(ScreenNames.PlayMovieScene);
        host.StepFrame();
        Assert.Equal(new[] { "Loaded", "Closed", "Opening", "Started", "Closed" }, events.Select(e => e.What));
        Assert.Null(host.Overlay());
    }

    [Fact]
    public void TestMode_PlaysTheOwnClipWithoutTheNetwork()
    {
        using var host = AdsTestHost.Create(AdsTestHost.Settings(AdsServerFixture.DownUrl, AdsMode.Test));
        var ad = host.Rewarded();
        var events = Record(host, ad);

        ad.Load("unidad");
        host.StepFrame();
        // Even without a request, Loaded may not arrive in the first frame after Load; it comes in
        // the second, as the earliest answer from the network would.
        Assert.Empty(events);
        host.StepFrame();
        Assert.True(ad.IsLoaded);
        ad.Show();
        host.StepFrame();

        // The clip's address is a path here, so the file must really be there; the path doubles as
        // the failure message.
        Assert.True(File.Exists(host.OverlayPlayer().Url), host.OverlayPlayer().Url);
        Assert.Equal(AdsSettings.Default.TestClip, host.OverlayPlayer().Url);
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Contains("GET ", StringComparison.Ordinal));
        var clip = host.PrepareClip(length: 3);
        clip.Time = 3;
        host.StepFrame();
        Assert.Equal(new[] { "Loaded", "Opening", "Started", "Rewarded", "Closed" }, events.Select(e => e.What));
    }

    [Fact]
    public void Off_FailsEveryLoadWithoutAskingTheEndpoint()
    {
        // The address given is one that serves a creative, so the failure can come from the mode
        // alone.
        using var host = AdsTestHost.Create(AdsTestHost.Settings(_server.CreativeUrl, AdsMode.Off));
        var ad = host.Rewarded();
        var events = Record(host, ad);

        ad.Load("unidad");
        host.StepFrames(3);

        Assert.Equal(new[] { "FailedToLoad" }, events.Select(e => e.What));
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Contains("GET ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns with the overlay on screen and Loaded, Opening and Started already in the list. The
    /// list stays subscribed, so later events are added to the one the caller holds.
    /// </summary>
    private TestHost ShownAdvertisement(string url, out List<(string What, long Frame)> events)
    {
        var host = AdsTestHost.Create(AdsTestHost.Settings(url));
        var ad = host.Rewarded();
        events = Record(host, ad);
        ad.Load("unidad");
        host.StepUntilReal(() => ad.IsLoaded, "the creative arrived");
        ad.Show();
        host.StepFrame();
        return host;
    }

    /// <summary>A menu screen with the general gate releasing a background load of the player screen.</summary>
    private static TestHost GateHost(AdsSettings settings, out Func<Admob> gate)
    {
        var host = AdsTestHost.Create(settings, s =>
        {
            var root = s.Add(new ScreenObject("Juego"));
            var load = root.AddComponent(new AsyncLoadScene { scene = ScreenNames.PlayMovieScene });
            root.AddComponent(new Admob { asyncLoad = load });
        });
        // Gives the background load time to begin. The gate is meant to release it, so the check
        // below stops the test early if there is nothing to release.
        host.StepSeconds(1);
        Assert.NotNull(host.Runtime.BackgroundLoad);
        // A lookup rather than a component: it searches the current screen at each call, so it is
        // of use while the menu is showing and yields null where there is no gate.
        gate = () => host.Screen.FindComponent<Admob>()!;
        return host;
    }

    private static List<(string What, long Frame)> Record(TestHost host, DesktopRewardedVideo ad)
    {
        // Must be called before Load or Show, since events raised earlier are not recorded. The
        // frame is read when the event fires, which lets a test check timing as well as order.
        var events = new List<(string, long)>();
        void Add(string what) => events.Add((what, host.Runtime.Clock.Frame));
        ad.Loaded += () => Add("Loaded");
        ad.FailedToLoad += _ => Add("FailedToLoad");
        ad.Opening += () => Add("Opening");
        ad.Started += () => Add("Started");
        ad.Rewarded += (_, _) => Add("Rewarded");
        ad.Closed += () => Add("Closed");
        ad.LeftApplication += () => Add("LeftApplication");
        return events;
    }
}

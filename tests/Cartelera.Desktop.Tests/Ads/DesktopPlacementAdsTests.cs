/*
 * Drives the placement advertisements from Initialize through Show to the finished callback,
 * against a loopback advertisement server shared by the class. A nested listener writes the
 * callbacks down as short strings, so the tests can compare their order and number. The video
 * backend is scripted: a test prepares the clip and sets its time itself, then steps a frame for
 * the service to react. Waits that depend on the HTTP answer use StepUntilReal, the others step a
 * fixed number of frames or seconds.
 */
using Cartelera.Desktop.Ads;
using Cartelera.Platform.Ads;
using Cartelera.Platform.Testing;

namespace Cartelera.Desktop.Tests.Ads;

public sealed class DesktopPlacementAdsTests : IClassFixture<AdsServerFixture>
{
    private readonly AdsServerFixture _server;

    public DesktopPlacementAdsTests(AdsServerFixture server)
    {
        _server = server;
    }

    [Theory]
    [InlineData(true, PlacementResult.Finished)]
    [InlineData(false, PlacementResult.Skipped)]
    public void Placement_ReadyAfterInitialize_FinishesAtTheClipsEnd_SkippedWhenClosedFirst_ThenReadyAgain(bool watched, PlacementResult result)
    {
        using var host = AdsTestHost.Create(AdsTestHost.Settings(_server.CreativeUrl));
        var sdk = host.Placements();
        var listener = new Listener(host);
        sdk.AddListener(listener);

        sdk.Initialize("0000000", testMode: false);
        // The repeated call must not announce the placements twice: the list below holds one
        // "ready" for each of the two.
        sdk.Initialize("0000000", testMode: false);
        Assert.False(sdk.IsReady("rewardedVideo"));
        host.StepUntilReal(() => sdk.IsReady("rewardedVideo"), "the placements are ready");
        Assert.Equal(["ready video", "ready rewardedVideo"], listener.Calls);

        sdk.Show("rewardedVideo");
        // Shown twice within one frame. The count stays at the two "ready" calls because Show
        // itself reports nothing, and the single "finished" at the end proves that one
        // advertisement ran.
        sdk.Show("rewardedVideo");
        Assert.Equal(2, listener.Calls.Count);
        host.StepFrame();
        Assert.Equal("started rewardedVideo", listener.Calls[^1]);
        Assert.Equal(_server.ClipUrl, host.OverlayPlayer().Url);

        var clip = host.PrepareClip(length: 8);
        // The close control is tapped after this wait in the skipped case; the watched case waits
        // as well, so the two differ just in how the advertisement ends.
        host.StepSeconds(AdsSettings.Default.CloseAfterSeconds);
        if (watched)
        {
            // The clip was prepared with a length of 8 s, so this puts it at its end and the next
            // frame reports Finished.
            clip.Time = 8;
            host.StepFrame();
        }
        else
        {
            host.Tap(host.Overlay()!.FindInTree("Cerrar")!);
        }

        Assert.Equal($"finished rewardedVideo {result}", listener.Calls[^1]);
        Assert.Single(listener.Calls, c => c.StartsWith("finished", StringComparison.Ordinal));
        Assert.Null(host.Overlay());
        // No new Initialize is made here: the service must fetch the next creative by itself after
        // an advertisement ends.
        host.StepUntilReal(() => sdk.IsReady("rewardedVideo"), "the next creative arrived");
    }

    [Fact]
    public void EndpointWithNone_ReportsAnErrorAndNothingIsReady_ShowDoesNothing()
    {
        using var host = AdsTestHost.Create(AdsTestHost.Settings(_server.NoAdsUrl));
        var sdk = host.Placements();
        var listener = new Listener(host);
        sdk.AddListener(listener);

        sdk.Initialize("0000000", testMode: false);
        host.StepUntilReal(() => listener.Calls.Count > 0, "the fetch ended");
        sdk.Show("rewardedVideo");
        host.StepFrames(2);

        // One error covers the failed fetch, although a successful one announces two placements.
        // The check comes after Show, so it also proves that Show added no call.
        Assert.Equal("error", Assert.Single(listener.Calls));
        Assert.False(sdk.IsReady("rewardedVideo"));
        Assert.Null(host.Overlay());
    }

    [Fact]
    public void TestModeOfTheApp_ServesTheOwnClipWithoutTheNetwork()
    {
        // The endpoint is the fixture's down address and the app's own mode is left on, so
        // readiness can come from the testMode argument alone.
        using var host = AdsTestHost.Create(AdsTestHost.Settings(AdsServerFixture.DownUrl));
        var sdk = host.Placements();

        sdk.Initialize("0000000", testMode: true);
        host.StepFrames(2);
        Assert.True(sdk.IsReady("video"));
        sdk.Show("video");
        host.StepFrame();

        Assert.Equal(AdsSettings.Default.TestClip, host.OverlayPlayer().Url);
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Contains("GET ", StringComparison.Ordinal));
    }

    private sealed class Listener : IPlacementAdsListener
    {
        private readonly TestHost _host;
        private readonly long _frame;

        public Listener(TestHost host)
        {
            _host = host;
            // Taken once, at construction. A callback made before the next frame fails in Add, as
            // one raised inside Initialize would; calls made in later frames are not told apart by
            // this, which is why the test also counts the calls right after Show.
            _frame = host.Runtime.Clock.Frame;
        }

        public List<string> Calls { get; } = new();

        public void OnReady(string placementId) => Add("ready " + placementId);

        public void OnError(string message) => Add("error");

        public void OnStarted(string placementId) => Add("started " + placementId);

        public void OnFinished(string placementId, PlacementResult result) => Add($"finished {placementId} {result}");

        private void Add(string call)
        {
            Assert.True(_host.Runtime.Clock.Frame > _frame, "no callback inside the call that caused it");
            Calls.Add(call);
        }
    }
}

/*
 * Plays a real clip over HTTP through LibVLC to prove that the rewarded advertisement works
 * without the scripted backend. A stub endpoint answers with a creative naming the fixture's clip,
 * and the host gets the fixture's video factory. Time is real here, so the waits have limits.
 */
using Cartelera.Desktop.Tests.Media;
using Cartelera.Platform.Testing;

namespace Cartelera.Desktop.Tests.Ads;

[Collection(LibVlcCollection.Name)]
public sealed class RewardedVideoOnLibVlcTests
{
    private readonly LibVlcFixture _vlc;

    public RewardedVideoOnLibVlcTests(LibVlcFixture vlc)
    {
        _vlc = vlc;
    }

    [LibVlcFact]
    public void RealClipOverHttp_PlaysToItsEnd_ThenRewardsAndCloses()
    {
        var clip = _vlc.MediaUrl(LibVlcFixture.ClipName);
        using var endpoint = StubHttpServer.Json($"{{\"title\":\"Prueba\",\"clip\":\"{clip}\",\"link\":\"\"}}");
        using var host = AdsTestHost.Create(AdsTestHost.Settings(endpoint.Url), video: _vlc.Factory);
        var ad = host.Rewarded();
        var events = new List<string>();
        ad.Rewarded += (_, _) => events.Add("Rewarded");
        ad.Closed += () => events.Add("Closed");

        ad.Load("unidad");
        host.StepUntilReal(() => ad.IsLoaded, "the creative arrived");
        ad.Show();
        host.StepFrame();
        var player = host.OverlayPlayer();
        try
        {
            host.StepUntilReal(() => player.IsPrepared, "the clip is prepared", maxSeconds: 20);
        }
        catch (TimeoutException e)
        {
            // A bare timeout says little about why the player failed, so the last 30 log lines go
            // into the message and the first exception is kept inside.
            throw new TimeoutException(e.Message + "\n" + string.Join("\n", host.LogSink.Lines.TakeLast(30)), e);
        }
        Assert.Equal(2, player.Length, 1);
        // Being prepared must not count as having ended; the reward belongs to the clip's end.
        Assert.Empty(events);

        host.StepUntilReal(() => events.Count > 0, "the advertisement ended", maxSeconds: 20);
        Assert.Equal(["Rewarded", "Closed"], events);
        Assert.Null(host.Overlay());
    }
}

using Cartelera.App.Common;
using Cartelera.Desktop.Ads;
using Cartelera.Platform;
using Cartelera.Platform.Http;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.Desktop.Tests.Ads;

/// <summary>
/// A headless app with the desktop's ads services over real loopback HTTP, a menu screen to show advertisements
/// over and an empty player screen; the clip plays on the scripted video backend unless another is given.
/// </summary>
public static class AdsTestHost
{
    public const string Menu = "Menu";

    public static TestHost Create(AdsSettings settings, Action<Screen>? menu = null, IVideoBackendFactory? video = null)
    {
        var host = new TestHost(
            h =>
            {
                h.Runtime.Layouts.Register(Menu, s => menu?.Invoke(s));
                h.Runtime.Layouts.Register(ScreenNames.PlayMovieScene, _ => { });
            },
            services: (h, s) => new RuntimeServices
            {
                Log = s.Log,
                Files = s.Files,
                HttpTransport = new SystemHttpTransport(),
                ImageDecoder = s.ImageDecoder,
                Device = s.Device,
                Video = video ?? s.Video,
                Ads = new DesktopAdsSdk(settings),
                PlacementAds = new DesktopPlacementAds(settings),
            });
        host.LoadScreen(Menu);
        host.StepFrame();
        return host;
    }

    public static AdsSettings Settings(string url, AdsMode mode = AdsMode.On) => new() { Url = url, Mode = mode };

    public static DesktopRewardedVideo Rewarded(this TestHost host) => (DesktopRewardedVideo)host.Runtime.Services.Ads!.Rewarded;

    public static DesktopPlacementAds Placements(this TestHost host) => (DesktopPlacementAds)host.Runtime.Services.PlacementAds!;

    public static ScreenObject? Overlay(this TestHost host) => host.Runtime.ActiveScreen?.FindByName(AdOverlay.RootName);

    public static VideoPlayer OverlayPlayer(this TestHost host) =>
        host.Overlay()?.GetComponentInTree<VideoPlayer>(includeHidden: true) ?? throw new InvalidOperationException("no advertisement on screen");

    /// <summary>The scripted clip becomes prepared with the given length at 15 frames per second.</summary>
    public static ScriptedVideoBackend PrepareClip(this TestHost host, double length = 8)
    {
        host.StepUntil(() => host.Video.Last is not null, "the advertisement opened its clip");
        var clip = host.Video.Last!;
        clip.Length = length;
        clip.FrameRate = 15;
        clip.PublishFrame(2, 2, new byte[16]);
        clip.IsPrepared = true;
        host.StepFrame();
        return clip;
    }
}

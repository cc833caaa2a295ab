/*
 * Checks that an ads service which also implements IFrameDriven gets one OnFrame call per stepped
 * frame, and that an exception from it is logged without stopping the frames. CountingAds counts
 * the calls and throws on demand; the host receives it as its ads service beside its own other
 * services.
 */
using Cartelera.Platform.Ads;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.Platform.Tests;

public class FrameDrivenServiceTests
{
    private sealed class CountingAds : IAdsSdk, IFrameDriven
    {
        /// <summary>
        /// The ads members pass straight through to the scripted SDK, so only the frame call is
        /// special here.
        /// </summary>
        private readonly ScriptedAdsSdk _inner = new();

        public int Frames { get; private set; }

        public bool Throw { get; set; }

        public IRewardedVideo Rewarded => _inner.Rewarded;

        public void Initialize(string appId, Action onInitialized) => _inner.Initialize(appId, onInitialized);

        public IBannerAd CreateBanner(string adUnitId, bool top) => _inner.CreateBanner(adUnitId, top);

        public IInterstitialAd CreateInterstitial(string adUnitId) => _inner.CreateInterstitial(adUnitId);

        public void OnFrame(Runtime runtime)
        {
            // Counted before the throw, so a failing frame still counts.
            Frames++;
            if (Throw)
            {
                throw new InvalidOperationException("boom");
            }
        }
    }

    [Fact]
    public void AdsServiceThatNeedsFrames_IsDrivenOncePerFrame_AndItsFaultsAreLogged()
    {
        var ads = new CountingAds();
        using var host = new TestHost(services: (_, s) => new RuntimeServices
        {
            Log = s.Log,
            Files = s.Files,
            HttpTransport = s.HttpTransport,
            ImageDecoder = s.ImageDecoder,
            Device = s.Device,
            Ads = ads,
        });
        host.Runtime.Layouts.Register("S", s => s.Add(new ScreenObject("R")));
        host.LoadScreen("S");
        host.StepFrames(3);
        // Exactly 3 also shows that loading the screen drove no frame of its own.
        Assert.Equal(3, ads.Frames);

        ads.Throw = true;
        host.StepFrame();
        host.StepFrame();
        // The two failing frames bring 3 to 5: the first fault neither escapes StepFrame nor stops
        // the service from being driven again.
        Assert.Equal(5, ads.Frames);
        Assert.Contains(host.LogSink.Lines, l => l.Contains("boom", StringComparison.Ordinal));
    }
}

using Cartelera.Platform.Ads;

namespace Cartelera.Platform.Testing;

/// <summary>The first ads SDK as a test drives it; its rewarded-video object is shared and outlives screens.</summary>
public sealed class ScriptedAdsSdk : IAdsSdk
{
    public string? AppId { get; private set; }

    public ScriptedRewardedVideo ScriptedRewarded { get; } = new();

    public IRewardedVideo Rewarded => ScriptedRewarded;

    public List<ScriptedBanner> Banners { get; } = new();

    public List<ScriptedInterstitial> Interstitials { get; } = new();

    /// <summary>Interstitials created from now on load only when the test completes their load.</summary>
    public bool HoldInterstitialLoads { get; set; }

    public void Initialize(string appId, Action onInitialized)
    {
        AppId = appId;
        onInitialized();
    }

    public IBannerAd CreateBanner(string adUnitId, bool top)
    {
        var b = new ScriptedBanner(adUnitId, top);
        Banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var i = new ScriptedInterstitial(adUnitId, HoldInterstitialLoads);
        Interstitials.Add(i);
        return i;
    }
}

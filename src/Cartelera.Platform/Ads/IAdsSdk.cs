namespace Cartelera.Platform.Ads;

/// <summary>The first advertising SDK: rewarded video, banners and interstitials, with its own initialisation.</summary>
public interface IAdsSdk
{
    void Initialize(string appId, Action onInitialized);

    /// <summary>The shared rewarded-video object; it outlives screens.</summary>
    IRewardedVideo Rewarded { get; }

    IBannerAd CreateBanner(string adUnitId, bool top);

    IInterstitialAd CreateInterstitial(string adUnitId);
}

namespace Cartelera.Platform.Ads;

/// <summary>The second advertising SDK: placements (banner, video, rewarded) with a listener.</summary>
public interface IPlacementAdsSdk
{
    void AddListener(IPlacementAdsListener listener);

    void RemoveListener(IPlacementAdsListener listener);

    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    void Show(string placementId);

    /// <summary>Whether initialisation has completed. An SDK without banners has nothing to wait for.</summary>
    bool IsInitialized => true;

    /// <summary>Whether one of its full-screen advertisements is on screen.</summary>
    bool IsShowing => false;

    void SetBannerPosition(BannerPosition position)
    {
    }

    /// <summary>Shows the banner placement; an SDK without banners shows nothing.</summary>
    void ShowBanner(string placementId)
    {
    }

    /// <summary>Hides the banner without destroying it.</summary>
    void HideBanner()
    {
    }
}

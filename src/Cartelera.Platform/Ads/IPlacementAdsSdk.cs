namespace Cartelera.Platform.Ads;

/// <summary>The second advertising SDK: placements (banner, video, rewarded) with a listener.</summary>
public interface IPlacementAdsSdk
{
    void AddListener(IPlacementAdsListener listener);

    void RemoveListener(IPlacementAdsListener listener);

    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    void Show(string placementId);
}

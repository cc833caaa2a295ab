/*
 * Receives the readiness, errors, starts and results of placements from an IPlacementAdsSdk.
 */
namespace Cartelera.Platform.Ads;

public interface IPlacementAdsListener
{
    void OnReady(string placementId);

    void OnError(string message);

    void OnStarted(string placementId);

    void OnFinished(string placementId, PlacementResult result);
}

/*
 * Tells IPlacementAdsListener.OnFinished how a placement ended.
 */
namespace Cartelera.Platform.Ads;

public enum PlacementResult
{
    Failed,
    Skipped,
    Finished,
}

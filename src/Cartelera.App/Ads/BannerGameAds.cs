using Cartelera.Platform.Ads;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Ads;

/// <summary>The second ads SDK's banner at the bottom left, shown once the SDK says it is initialized.</summary>
public sealed class BannerGameAds : Component
{
    public const double CheckSeconds = 0.5;

    /// <summary>Empty means the app's setting.</summary>
    public string gameId = string.Empty;
    public string placementId = "banner";
    public bool testMode;

    protected override void OnStart()
    {
        if (Runtime.Services.PlacementAds is not { } sdk)
        {
            return;
        }

        gameId = PlacementGameId.Or(gameId, Runtime);
        sdk.Initialize(gameId, testMode);
        StartRoutine(ShowBannerWhenInitialized(sdk), nameof(ShowBannerWhenInitialized));
    }

    private IEnumerator<IWait?> ShowBannerWhenInitialized(IPlacementAdsSdk sdk)
    {
        while (!sdk.IsInitialized)
        {
            yield return new WaitSeconds(CheckSeconds);
        }

        sdk.SetBannerPosition(BannerPosition.BottomLeft);
        sdk.ShowBanner(placementId);
    }
}

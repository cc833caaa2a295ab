using Cartelera.Platform.Screens;

namespace Cartelera.App.Ads;

/// <summary>Keeps the second ads SDK's banner hidden (not destroyed) while one of its full-screen advertisements shows.</summary>
public sealed class BannerGameAdsRemoval : Component
{
    protected override void OnStart() => Runtime.Services.PlacementAds?.Initialize(PlacementGameId.Or(string.Empty, Runtime), false);

    protected override void OnFrame()
    {
        if (Runtime.Services.PlacementAds is { IsShowing: true } sdk)
        {
            sdk.HideBanner();
        }
    }
}

using Cartelera.App.Common;
using Cartelera.Platform.Ads;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Ads;

/// <summary>
/// A full-screen advertisement of the first ads SDK, shown as soon as it has loaded. Each request replaces the
/// interstitial before it; one still loading when its screen is left is never shown.
/// </summary>
public sealed class AdmobInterstitial : Component
{
    public IInterstitialAd? interstitial;

    /// <summary>Empty means the app's setting.</summary>
    public string interstitialID = string.Empty;

    public void ShowInterstitial() => RequestInterstitial();

    public void HandleOnAdLoaded()
    {
        if (IsEnded)
        {
            return;
        }

        if (interstitial is { IsLoaded: true } loaded)
        {
            loaded.Show();
        }
    }

    private void RequestInterstitial()
    {
        if (Runtime.Services.Ads is not { } sdk)
        {
            return;
        }

        if (interstitialID.Length == 0)
        {
            interstitialID = AppSettings.Of(Runtime).InterstitialAdUnitId;
        }

        interstitial?.Destroy();
        interstitial = sdk.CreateInterstitial(interstitialID);
        interstitial.Loaded += HandleOnAdLoaded;
        interstitial.Load();
    }
}

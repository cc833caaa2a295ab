using Cartelera.Platform.Ads;

namespace Cartelera.Desktop.Ads;

/// <summary>A house interstitial: loaded at once when ads are on; showing it draws nothing.</summary>
public sealed class HouseInterstitial : IInterstitialAd
{
    private readonly bool _enabled;

    public HouseInterstitial(bool enabled)
    {
        _enabled = enabled;
    }

    public bool IsLoaded { get; private set; }

    public void Load() => IsLoaded = _enabled;

    public void Show() => IsLoaded = false;

    public void Destroy() => IsLoaded = false;
}

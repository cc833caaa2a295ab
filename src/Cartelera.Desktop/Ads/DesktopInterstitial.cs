using Cartelera.Platform.Ads;

namespace Cartelera.Desktop.Ads;

/// <summary>A desktop interstitial: loaded at once when ads are on; showing it draws nothing.</summary>
public sealed class DesktopInterstitial : IInterstitialAd
{
    private readonly bool _enabled;

    public DesktopInterstitial(bool enabled)
    {
        _enabled = enabled;
    }

    public bool IsLoaded { get; private set; }

    public void Load() => IsLoaded = _enabled;

    public void Show() => IsLoaded = false;

    public void Destroy() => IsLoaded = false;
}

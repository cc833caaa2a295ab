using Cartelera.Platform.Ads;

namespace Cartelera.Platform.Testing;

public sealed class ScriptedInterstitial : IInterstitialAd
{
    public ScriptedInterstitial(string adUnitId)
    {
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public bool IsLoaded { get; set; }

    public int Shows { get; private set; }

    public bool Destroyed { get; private set; }

    public void Load() => IsLoaded = true;

    public void Show() => Shows++;

    public void Destroy() => Destroyed = true;
}

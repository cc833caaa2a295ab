/*
 * Plays an interstitial ad for tests, turning each call into a count or flag and finishing a load
 * inside Load itself unless the constructor was told to hold it.
 */
using Cartelera.Platform.Ads;

namespace Cartelera.Platform.Testing;

public sealed class ScriptedInterstitial : IInterstitialAd
{
    private readonly bool _holdLoad;

    public ScriptedInterstitial(string adUnitId, bool holdLoad = false)
    {
        AdUnitId = adUnitId;
        _holdLoad = holdLoad;
    }

    public event Action? Loaded;

    public string AdUnitId { get; }

    public bool IsLoaded { get; set; }

    public int Loads { get; private set; }

    public int Shows { get; private set; }

    public bool Destroyed { get; private set; }

    /// <summary>Loads at once, unless the SDK holds loads back until <see cref="CompleteLoad"/>.</summary>
    public void Load()
    {
        Loads++;
        if (!_holdLoad)
        {
            CompleteLoad();
        }
    }

    public void CompleteLoad()
    {
        IsLoaded = true;
        // IsLoaded is already true here, so a handler that reads it sees the finished load.
        Loaded?.Invoke();
    }

    public void Show() => Shows++;

    public void Destroy() => Destroyed = true;
}

/*
 * Gives tests a rewarded video whose Load and Show only record the call. Events come from the
 * Raise methods alone, in whatever order the test calls them, so a test that needs a load to
 * finish must call RaiseLoaded after Load.
 */
using Cartelera.Platform.Ads;

namespace Cartelera.Platform.Testing;

public sealed class ScriptedRewardedVideo : IRewardedVideo
{
    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Opening;

    public event Action? Started;

    public event Action? Closed;

    public event Action<string, double>? Rewarded;

    public event Action? LeftApplication;

    public List<string> LoadRequests { get; } = new();

    public int Shows { get; private set; }

    public bool IsLoaded { get; set; }

    public void Load(string adUnitId) => LoadRequests.Add(adUnitId);

    public void Show() => Shows++;

    public void RaiseLoaded()
    {
        // Set before the event so handlers see a loaded video; the other Raise methods leave this
        // flag as it is.
        IsLoaded = true;
        Loaded?.Invoke();
    }

    public void RaiseFailedToLoad(string message) => FailedToLoad?.Invoke(message);

    public void RaiseOpening() => Opening?.Invoke();

    public void RaiseStarted() => Started?.Invoke();

    public void RaiseClosed() => Closed?.Invoke();

    public void RaiseRewarded(string type, double amount) => Rewarded?.Invoke(type, amount);

    public void RaiseLeftApplication() => LeftApplication?.Invoke();
}

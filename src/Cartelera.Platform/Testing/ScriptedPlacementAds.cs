/*
 * Records what the app asks of the placement ads SDK and lets a test play the SDK's side. Calls
 * such as Show and ShowBanner only add to lists or counters and call no listener. Listeners hear
 * something only when the test calls MakeReady or Finish, and IsShowing changes only when the test
 * sets it.
 */
using Cartelera.Platform.Ads;

namespace Cartelera.Platform.Testing;

/// <summary>The second ads SDK as a test drives it: placements become ready when told; listeners hear everything.</summary>
public sealed class ScriptedPlacementAds : IPlacementAdsSdk
{
    private readonly List<IPlacementAdsListener> _listeners = new();
    /// <summary>
    /// Placements are added by MakeReady and not taken out, so one stays ready after it is shown or
    /// finished.
    /// </summary>
    private readonly HashSet<string> _ready = new();

    public string? GameId { get; private set; }

    public bool? TestMode { get; private set; }

    public int Initializations { get; private set; }

    /// <summary>Initialisation completes at once unless this is set; the test then sets <see cref="IsInitialized"/>.</summary>
    public bool HoldInitialization { get; set; }

    public bool IsInitialized { get; set; }

    public bool IsShowing { get; set; }

    public BannerPosition? BannerPosition { get; private set; }

    /// <summary>The banner placements shown, in order.</summary>
    public List<string> BannersShown { get; } = new();

    public int BannerHides { get; private set; }

    public List<string> Shown { get; } = new();

    public IReadOnlyList<IPlacementAdsListener> Listeners => _listeners;

    public void AddListener(IPlacementAdsListener listener) => _listeners.Add(listener);

    public void RemoveListener(IPlacementAdsListener listener) => _listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        Initializations++;
        if (!HoldInitialization)
        {
            IsInitialized = true;
        }
    }

    public bool IsReady(string placementId) => _ready.Contains(placementId);

    public void Show(string placementId) => Shown.Add(placementId);

    public void SetBannerPosition(BannerPosition position) => BannerPosition = position;

    public void ShowBanner(string placementId) => BannersShown.Add(placementId);

    public void HideBanner() => BannerHides++;

    public void MakeReady(string placementId)
    {
        // Marked before the listeners run, so IsReady returns true inside OnReady.
        _ready.Add(placementId);
        // Loops over a copy, because a listener that adds or removes one during its callback would
        // otherwise break the enumeration.
        foreach (var l in _listeners.ToList())
        {
            l.OnReady(placementId);
        }
    }

    public void Finish(string placementId, PlacementResult result)
    {
        foreach (var l in _listeners.ToList())
        {
            l.OnFinished(placementId, result);
        }
    }
}

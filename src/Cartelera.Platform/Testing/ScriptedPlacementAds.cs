using Cartelera.Platform.Ads;

namespace Cartelera.Platform.Testing;

/// <summary>The second ads SDK as a test drives it: placements become ready when told; listeners hear everything.</summary>
public sealed class ScriptedPlacementAds : IPlacementAdsSdk
{
    private readonly List<IPlacementAdsListener> _listeners = new();
    private readonly HashSet<string> _ready = new();

    public string? GameId { get; private set; }

    public bool? TestMode { get; private set; }

    public List<string> Shown { get; } = new();

    public IReadOnlyList<IPlacementAdsListener> Listeners => _listeners;

    public void AddListener(IPlacementAdsListener listener) => _listeners.Add(listener);

    public void RemoveListener(IPlacementAdsListener listener) => _listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
    }

    public bool IsReady(string placementId) => _ready.Contains(placementId);

    public void Show(string placementId) => Shown.Add(placementId);

    public void MakeReady(string placementId)
    {
        _ready.Add(placementId);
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

using Cartelera.Platform;
using Cartelera.Platform.Ads;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// The second ads SDK on a desktop: once initialized (again is harmless) its placements become ready a
/// moment later; showing one places the in-window advertisement, which finishes when it has run to its
/// end, is skipped when closed first, and fails when there is no screen to show it on. Callbacks come from
/// the frame step, never inside the call that caused them.
/// </summary>
public sealed class HousePlacementAds : IPlacementAdsSdk, IFrameDriven
{
    public static readonly IReadOnlyList<string> Placements = new[] { "video", "rewardedVideo", "banner" };

    private readonly HouseAdSettings _settings;
    private readonly List<IPlacementAdsListener> _listeners = new();
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private bool _initializeAsked;
    private double? _readyDue;
    private string? _showAsked;
    private string? _showing;
    private HouseAdOverlay? _overlay;

    public HousePlacementAds()
        : this(HouseAdSettings.FromEnvironment())
    {
    }

    public HousePlacementAds(HouseAdSettings settings)
    {
        _settings = settings;
    }

    public void AddListener(IPlacementAdsListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(IPlacementAdsListener listener) => _listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode) => _initializeAsked = true;

    public bool IsReady(string placementId) => _ready.Contains(placementId) && _overlay is null && _showAsked is null;

    public void Show(string placementId)
    {
        if (IsReady(placementId))
        {
            _showAsked = placementId;
        }
    }

    public void OnFrame(Runtime runtime)
    {
        double now = runtime.Clock.Time;
        if (_initializeAsked)
        {
            _initializeAsked = false;
            if (_settings.Enabled && _ready.Count == 0)
            {
                _readyDue ??= now + _settings.LoadSeconds;
            }
        }

        if (_readyDue is { } due && now >= due)
        {
            _readyDue = null;
            foreach (var p in Placements)
            {
                _ready.Add(p);
                Tell(l => l.OnReady(p));
            }
        }

        if (_showAsked is { } asked)
        {
            _showAsked = null;
            _overlay = HouseAdOverlay.Open(runtime, _settings, "Mira el anuncio hasta el final para ver el vídeo.");
            if (_overlay is null)
            {
                Tell(l => l.OnFinished(asked, PlacementResult.Failed));
                return;
            }

            _showing = asked;
            Tell(l => l.OnStarted(asked));
            return;
        }

        if (_overlay is not { } overlay || _showing is not { } placement)
        {
            return;
        }

        bool ended = overlay.Update(now);
        if (ended || overlay.CloseRequested || overlay.IsGone)
        {
            _overlay = null;
            _showing = null;
            overlay.Remove();
            Tell(l => l.OnFinished(placement, ended ? PlacementResult.Finished : PlacementResult.Skipped));
        }
    }

    private void Tell(Action<IPlacementAdsListener> call)
    {
        foreach (var l in _listeners.ToList())
        {
            call(l);
        }
    }
}

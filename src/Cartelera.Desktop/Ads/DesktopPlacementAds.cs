using Cartelera.Platform;
using Cartelera.Platform.Ads;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// The second ads SDK on the desktop, on the same ads service: once initialized (again is harmless) it fetches a
/// creative, and its placements become ready when one has come (test mode: the app's own, without the network).
/// Showing one plays the clip over the window: finished when it has played to its end, skipped when closed first,
/// failed when the clip cannot play or there is no screen it may cover. After each show a new creative is fetched.
/// Callbacks come from the frame step, never inside the call that caused them.
/// </summary>
public sealed class DesktopPlacementAds : IPlacementAdsSdk, IFrameDriven
{
    public static readonly IReadOnlyList<string> Placements = new[] { "video", "rewardedVideo" };

    private readonly AdsSettings _settings;
    private readonly List<IPlacementAdsListener> _listeners = new();
    private bool _initialized;
    private bool _fetchAsked;
    private CreativeFetch? _fetch;
    private Creative? _creative;
    private string? _showAsked;
    private string? _showing;
    private AdOverlay? _overlay;

    public DesktopPlacementAds(AdsSettings settings)
    {
        _settings = settings;
    }

    /// <summary>Test mode as the app asked for it at initialisation; it wins over the setting.</summary>
    public bool TestMode { get; private set; }

    public void AddListener(IPlacementAdsListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(IPlacementAdsListener listener) => _listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        TestMode |= testMode;
        if (!_initialized)
        {
            _initialized = true;
            _fetchAsked = true;
        }
        else if (_creative is null && _fetch is null && _overlay is null)
        {
            // A first fetch that found nothing is tried again; anything under way stays as it is.
            _fetchAsked = true;
        }
    }

    public bool IsReady(string placementId) =>
        _creative is not null && _overlay is null && _showAsked is null && Placements.Contains(placementId, StringComparer.Ordinal);

    public void Show(string placementId)
    {
        if (IsReady(placementId))
        {
            _showAsked = placementId;
        }
    }

    public void OnFrame(Runtime runtime)
    {
        if (_showAsked is { } asked)
        {
            _showAsked = null;
            Open(runtime, asked);
        }
        else if (_overlay is { } overlay && _showing is { } placement)
        {
            Follow(runtime, overlay, placement);
        }

        if (_fetchAsked)
        {
            _fetchAsked = false;
            var settings = TestMode && _settings.Mode == AdsMode.On ? _settings with { Mode = AdsMode.Test } : _settings;
            _fetch ??= CreativeFetch.Start(settings, runtime);
        }

        if (_fetch is { } fetch && fetch.Step(runtime))
        {
            _fetch = null;
            if (fetch.Creative is { } creative)
            {
                _creative = creative;
                foreach (var p in Placements)
                {
                    Tell(l => l.OnReady(p));
                }
            }
            else
            {
                runtime.Log.Trace("placements: no advertisement: " + fetch.Failure);
                Tell(l => l.OnError(fetch.Failure));
            }
        }
    }

    private void Open(Runtime runtime, string placement)
    {
        var overlay = _creative is { } creative ? AdOverlay.Open(runtime, creative, _settings.CloseAfterSeconds, rewarded: placement == "rewardedVideo") : null;
        if (overlay is null)
        {
            runtime.Log.Trace($"placement \"{placement}\" not shown over \"{runtime.ActiveScreenName}\"");
            Tell(l => l.OnFinished(placement, PlacementResult.Failed));
            return;
        }

        _creative = null;
        _overlay = overlay;
        _showing = placement;
        Tell(l => l.OnStarted(placement));
    }

    private void Follow(Runtime runtime, AdOverlay overlay, string placement)
    {
        overlay.TakeLeftApplication();
        var outcome = overlay.Update(runtime.Clock.Time);
        if (outcome == AdOutcome.Playing)
        {
            return;
        }

        _overlay = null;
        _showing = null;
        overlay.Remove();
        if (outcome == AdOutcome.Failed)
        {
            runtime.Log.Trace($"placement \"{placement}\": the clip failed: {overlay.Error}");
        }

        // The next advertisement is fetched at once, so the placements are ready again for the next video.
        _fetchAsked = true;
        Tell(l => l.OnFinished(placement, outcome switch
        {
            AdOutcome.Ended => PlacementResult.Finished,
            AdOutcome.Failed => PlacementResult.Failed,
            _ => PlacementResult.Skipped,
        }));
    }

    private void Tell(Action<IPlacementAdsListener> call)
    {
        foreach (var l in _listeners.ToList())
        {
            call(l);
        }
    }
}

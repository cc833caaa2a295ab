using Cartelera.Platform;
using Cartelera.Platform.Ads;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// The shared rewarded video of the desktop: a load asks the ads endpoint for a creative; showing plays its clip
/// over the window, which grants the reward and closes itself when the clip has played to its end, or closes
/// without a reward when the user closes it first or the clip fails. Events are raised from the frame step, never
/// inside the call that caused them (the loaded event comes on a later frame than the load); the reward comes
/// before the close.
/// </summary>
public sealed class DesktopRewardedVideo : IRewardedVideo
{
    public const string RewardType = "Recompensa";
    public const string NoFill = "No fill";

    private readonly AdsSettings _settings;
    private bool _loadAsked;
    private CreativeFetch? _fetch;
    private Creative? _creative;
    private bool _showAsked;
    private AdOverlay? _overlay;

    public DesktopRewardedVideo(AdsSettings settings)
    {
        _settings = settings;
    }

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Opening;

    public event Action? Started;

    public event Action? Closed;

    public event Action<string, double>? Rewarded;

    public event Action? LeftApplication;

    public bool IsLoaded => _creative is not null;

    /// <summary>Whether the advertisement is on screen.</summary>
    public bool IsShowing => _overlay is not null;

    public void Load(string adUnitId) => _loadAsked = true;

    /// <summary>Shows the loaded advertisement on the next frame; showing again, or with none loaded, does nothing.</summary>
    public void Show()
    {
        if (IsLoaded && _overlay is null)
        {
            _showAsked = true;
        }
    }

    internal void OnFrame(Runtime runtime)
    {
        if (_showAsked)
        {
            _showAsked = false;
            Open(runtime);
        }
        else if (_overlay is { } overlay)
        {
            Follow(runtime, overlay);
        }

        if (_loadAsked && _overlay is null && !_showAsked)
        {
            _loadAsked = false;

            // A load while one is under way joins it: its loaded event serves both.
            _fetch ??= CreativeFetch.Start(_settings, runtime);
        }

        if (_fetch is { } fetch && fetch.Step(runtime))
        {
            _fetch = null;
            if (fetch.Creative is { } creative)
            {
                _creative = creative;
                Loaded?.Invoke();
            }
            else
            {
                runtime.Log.Trace("rewarded video: no advertisement: " + fetch.Failure);
                FailedToLoad?.Invoke(NoFill);
            }
        }
    }

    private void Open(Runtime runtime)
    {
        if (_creative is not { } creative)
        {
            return;
        }

        _overlay = AdOverlay.Open(runtime, creative, _settings.CloseAfterSeconds);
        if (_overlay is null)
        {
            runtime.Log.Trace($"rewarded video: not shown over \"{runtime.ActiveScreenName}\"");
            Closed?.Invoke();
            return;
        }

        _creative = null;
        Opening?.Invoke();
        Started?.Invoke();
    }

    private void Follow(Runtime runtime, AdOverlay overlay)
    {
        if (overlay.TakeLeftApplication())
        {
            LeftApplication?.Invoke();
        }

        var outcome = overlay.Update(runtime.Clock.Time);
        if (outcome == AdOutcome.Playing)
        {
            return;
        }

        _overlay = null;
        if (outcome == AdOutcome.Failed)
        {
            runtime.Log.Trace("rewarded video: the clip failed: " + overlay.Error);
        }

        if (outcome == AdOutcome.Ended)
        {
            Rewarded?.Invoke(RewardType, 1);
        }

        overlay.Remove();
        Closed?.Invoke();
    }
}

using Cartelera.Platform;
using Cartelera.Platform.Ads;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// The shared rewarded video of the house SDK. A load is answered a moment later; showing places the
/// in-window advertisement, which grants the reward and closes itself when it has run to its end, or
/// closes without a reward when the user closes it first. Events are raised from the frame step, never
/// inside the call that caused them; the reward comes before the close.
/// </summary>
public sealed class HouseRewardedVideo : IRewardedVideo
{
    public const string RewardType = "Recompensa";

    private readonly HouseAdSettings _settings;
    private bool _loadAsked;
    private double? _loadDue;
    private bool _showAsked;
    private HouseAdOverlay? _overlay;

    public HouseRewardedVideo(HouseAdSettings settings)
    {
        _settings = settings;
    }

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action? Opening;

    public event Action? Started;

    public event Action? Closed;

    public event Action<string, double>? Rewarded;

    /// <summary>The house advertisement has no link that leaves the app.</summary>
    public event Action? LeftApplication
    {
        add { }
        remove { }
    }

    public bool IsLoaded { get; private set; }

    public void Load(string adUnitId) => _loadAsked = true;

    public void Show()
    {
        if (IsLoaded && _overlay is null)
        {
            _showAsked = true;
        }
    }

    internal void OnFrame(Runtime runtime)
    {
        double now = runtime.Clock.Time;
        if (_loadAsked)
        {
            _loadAsked = false;
            if (!_settings.Enabled)
            {
                runtime.Log.Trace("house ads are off: no rewarded video");
                FailedToLoad?.Invoke("No fill");
            }
            else
            {
                _loadDue ??= now + _settings.LoadSeconds;
            }
        }

        if (_loadDue is { } due && now >= due)
        {
            _loadDue = null;
            IsLoaded = true;
            Loaded?.Invoke();
        }

        if (_showAsked)
        {
            _showAsked = false;
            _overlay = HouseAdOverlay.Open(runtime, _settings, "Mira el anuncio hasta el final para ver el vídeo.");
            if (_overlay is null)
            {
                return;
            }

            IsLoaded = false;
            Opening?.Invoke();
            Started?.Invoke();
            return;
        }

        if (_overlay is not { } overlay)
        {
            return;
        }

        bool ended = overlay.Update(now);
        if (ended)
        {
            _overlay = null;
            Rewarded?.Invoke(RewardType, 1);
            overlay.Remove();
            Closed?.Invoke();
        }
        else if (overlay.CloseRequested || overlay.IsGone)
        {
            _overlay = null;
            overlay.Remove();
            Closed?.Invoke();
        }
    }
}

using Cartelera.Platform;
using Cartelera.Platform.Ads;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// The first ads SDK on the desktop: the app's own ads service. Initialisation answers on the next frame; the
/// rewarded video is <see cref="DesktopRewardedVideo"/>; a banner is the app's own strip (<see cref="DesktopBanner"/>); interstitials draw nothing.
/// </summary>
public sealed class DesktopAdsSdk : IAdsSdk, IFrameDriven
{
    private readonly AdsSettings _settings;
    private readonly DesktopRewardedVideo _rewarded;
    private readonly List<Action> _initialized = new();
    private readonly List<DesktopBanner> _banners = new();

    public DesktopAdsSdk(AdsSettings settings)
    {
        _settings = settings;
        _rewarded = new DesktopRewardedVideo(settings);
    }

    public IRewardedVideo Rewarded => _rewarded;

    public void Initialize(string appId, Action onInitialized) => _initialized.Add(onInitialized);

    public IBannerAd CreateBanner(string adUnitId, bool top)
    {
        var banner = new DesktopBanner(_settings.Mode != AdsMode.Off, top);
        _banners.Add(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new DesktopInterstitial(_settings.Mode != AdsMode.Off);

    public void OnFrame(Runtime runtime)
    {
        if (_initialized.Count > 0)
        {
            var due = _initialized.ToList();
            _initialized.Clear();
            foreach (var callback in due)
            {
                callback();
            }
        }

        _banners.RemoveAll(b => b.IsOver);
        foreach (var banner in _banners)
        {
            banner.OnFrame(runtime);
        }

        _rewarded.OnFrame(runtime);
    }
}

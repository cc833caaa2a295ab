using Cartelera.Platform;
using Cartelera.Platform.Ads;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// The first ads SDK on the desktop: the app's own ads service. Initialisation answers on the next frame; the
/// rewarded video is <see cref="DesktopRewardedVideo"/>; banners and interstitials draw nothing.
/// </summary>
public sealed class DesktopAdsSdk : IAdsSdk, IFrameDriven
{
    private readonly AdsSettings _settings;
    private readonly DesktopRewardedVideo _rewarded;
    private readonly List<Action> _initialized = new();

    public DesktopAdsSdk(AdsSettings settings)
    {
        _settings = settings;
        _rewarded = new DesktopRewardedVideo(settings);
    }

    public IRewardedVideo Rewarded => _rewarded;

    public void Initialize(string appId, Action onInitialized) => _initialized.Add(onInitialized);

    public IBannerAd CreateBanner(string adUnitId, bool top) => new DesktopBanner();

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

        _rewarded.OnFrame(runtime);
    }
}

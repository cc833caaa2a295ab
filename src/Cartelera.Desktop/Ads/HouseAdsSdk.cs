using Cartelera.Platform;
using Cartelera.Platform.Ads;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// The first ads SDK on a desktop, where there is no ad network: advertisements of the app's own, shown in
/// the window. Initialisation answers on the next frame; the rewarded video is <see cref="HouseRewardedVideo"/>.
/// </summary>
public sealed class HouseAdsSdk : IAdsSdk, IFrameDriven
{
    private readonly HouseAdSettings _settings;
    private readonly HouseRewardedVideo _rewarded;
    private readonly List<Action> _initialized = new();

    public HouseAdsSdk()
        : this(HouseAdSettings.FromEnvironment())
    {
    }

    public HouseAdsSdk(HouseAdSettings settings)
    {
        _settings = settings;
        _rewarded = new HouseRewardedVideo(settings);
    }

    public IRewardedVideo Rewarded => _rewarded;

    public void Initialize(string appId, Action onInitialized) => _initialized.Add(onInitialized);

    public IBannerAd CreateBanner(string adUnitId, bool top) => new HouseBanner();

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(_settings.Enabled);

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

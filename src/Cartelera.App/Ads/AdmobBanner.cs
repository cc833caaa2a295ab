using Cartelera.App.Common;
using Cartelera.Platform.Ads;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Ads;

/// <summary>
/// The first ads SDK's banner, at the bottom left: each screen that carries one replaces the app's banner with a
/// new one when it starts, except on the player screens, where no banner is created and any left is destroyed.
/// </summary>
public sealed class AdmobBanner : Component
{
    /// <summary>Screens with a video on which the banner may not stay. The series player is not among them.</summary>
    public static readonly IReadOnlyList<string> PlayerScreens = new[]
    {
        ScreenNames.PlayMovieScene, ScreenNames.PlayMovieSceneReloaded, ScreenNames.PlaySerieSceneReloaded,
    };

    /// <summary>Empty means the app's setting.</summary>
    public string bannerID = string.Empty;

    public AdmobBannerState State => Runtime.Shared<AdmobBannerState>();

    public IBannerAd? bannerView => State.bannerView;

    protected override void OnStart()
    {
        if (bannerID.Length == 0)
        {
            bannerID = AppSettings.Of(Runtime).BannerAdUnitId;
        }

        DestroyBanner();
        if (!OnPlayerScreen())
        {
            RequestBanner();
        }
    }

    protected override void OnFrame()
    {
        if (OnPlayerScreen())
        {
            DestroyBanner();
        }
    }

    private bool OnPlayerScreen() => PlayerScreens.Contains(Runtime.ActiveScreenName, StringComparer.Ordinal);

    private void RequestBanner()
    {
        if (Runtime.Services.Ads is not { } sdk)
        {
            return;
        }

        var banner = sdk.CreateBanner(bannerID, top: false);
        State.bannerView = banner;
        State.destroyed = false;

        // No show call: the SDK shows the banner once its advertisement has loaded.
        banner.Load();
    }

    private void DestroyBanner()
    {
        if (State.bannerView is { } banner && !State.destroyed)
        {
            banner.Destroy();
            State.destroyed = true;
        }
    }
}

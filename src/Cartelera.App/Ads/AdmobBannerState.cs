using Cartelera.Platform.Ads;

namespace Cartelera.App.Ads;

/// <summary>The class-wide banner of <see cref="AdmobBanner"/>: one for the whole app, kept across screens.</summary>
public sealed class AdmobBannerState
{
    /// <summary>The last banner created; destroying it does not clear it.</summary>
    public IBannerAd? bannerView;

    /// <summary>Whether <see cref="bannerView"/> has been destroyed, so a destroy is sent once, not once a frame.</summary>
    public bool destroyed;
}

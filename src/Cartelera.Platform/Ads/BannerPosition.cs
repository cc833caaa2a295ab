namespace Cartelera.Platform.Ads;

/// <summary>Where the second ads SDK anchors its banner on the screen.</summary>
public enum BannerPosition
{
    BottomLeft,
    BottomCenter,
    BottomRight,
    TopLeft,
    TopCenter,
    TopRight,
}

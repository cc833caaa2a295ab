using Cartelera.Platform.Ads;

namespace Cartelera.Desktop.Ads;

/// <summary>A desktop banner: it keeps its state but draws nothing, so the menus stay uncovered on a desktop.</summary>
public sealed class DesktopBanner : IBannerAd
{
    public bool Loaded { get; private set; }

    public bool Shown { get; private set; }

    public void Load() => Loaded = true;

    public void Show() => Shown = true;

    public void Hide() => Shown = false;

    public void Destroy() => Shown = Loaded = false;
}

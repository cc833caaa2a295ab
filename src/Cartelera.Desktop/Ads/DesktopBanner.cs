using Cartelera.Platform;
using Cartelera.Platform.Ads;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// A desktop banner: the app's own small strip at the bottom left of the screen that was active when it loaded,
/// drawn over that screen's bottom edge. It needs no network, never covers a player screen, opens nothing, and
/// leaves with its screen. With ads off it draws nothing. It appears at the ads service's next frame step after its load.
/// </summary>
public sealed class DesktopBanner : IBannerAd
{
    public const string RootName = "BannerAnuncio";
    public const string Label = "ANUNCIO";
    public const string Message = "Cartelera: estrenos nuevos cada semana";
    public const float Width = 320;
    public const float Height = 50;

    private readonly bool _enabled;
    private bool _loadAsked;
    private ScreenObject? _strip;

    public DesktopBanner(bool enabled = true, bool top = false)
    {
        _enabled = enabled;
        Top = top;
    }

    public bool Top { get; }

    public bool Loaded { get; private set; }

    public bool Shown { get; private set; }

    public bool Destroyed { get; private set; }

    /// <summary>Whether it is done with: destroyed, or its screen has gone.</summary>
    public bool IsOver => Destroyed || _strip is { IsDestroyed: true };

    public void Load() => _loadAsked = _enabled && !Destroyed;

    public void Show()
    {
        Shown = true;
        _strip?.Show();
    }

    public void Hide()
    {
        Shown = false;
        _strip?.Hide();
    }

    public void Destroy()
    {
        Destroyed = true;
        Shown = Loaded = false;
        if (_strip is { IsDestroyed: false } strip)
        {
            strip.Destroy();
        }
    }

    internal void OnFrame(Runtime runtime)
    {
        if (!_loadAsked || Destroyed)
        {
            return;
        }

        _loadAsked = false;
        if (_strip is not null || runtime.ActiveScreen is not { } screen || AdOverlay.IsPlayerScreen(screen.Name))
        {
            return;
        }

        _strip = Build(screen, Top);
        Loaded = Shown = true;
    }

    private static ScreenObject Build(Screen screen, bool top)
    {
        var root = new ScreenObject(RootName);
        root.Layout.At(0, top ? 0 : DesignCanvas.Height - Height, Width, Height);
        root.AddComponent(new ImageElement { Color = Rgba.FromHex(0x1C1C24) });

        var mark = root.AddChild("Marca");
        mark.Layout.At(0, 0, 4, Height);
        mark.AddComponent(new ImageElement { Color = Rgba.FromHex(0xE50914) });

        var label = root.AddChild("Etiqueta");
        label.Layout.At(14, 5, Width - 28, 16);
        label.AddComponent(new TextLabel(Label, 11) { Color = Rgba.FromHex(0x8A8A94), Bold = true });

        var text = root.AddChild("Texto");
        text.Layout.At(14, 20, Width - 28, 26);
        text.AddComponent(new TextLabel(Message, 15) { Color = Rgba.White, Bold = true });

        screen.Add(root);
        return root;
    }
}

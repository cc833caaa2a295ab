using System.Globalization;
using Cartelera.App.Common;
using Cartelera.Platform;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// The advertisement over the whole window of the screen that asked for it: the clip, its title, a countdown
/// and, after a few seconds, a close control. It lives on that screen, so a screen change takes it away.
/// </summary>
public sealed class AdOverlay
{
    public const string RootName = "Anuncio";
    public const string CloseText = "Cerrar";

    /// <summary>The close control of a rewarded advertisement, which gives no reward before the end.</summary>
    public const string RewardedCloseText = "Cerrar sin ver";
    public const string RewardedCloseLine = "Si cierras el anuncio antes del final, el vídeo no se abrirá.";
    public const string MoreText = "Más información";

    private static readonly CultureInfo s_es = CultureInfo.GetCultureInfo("es-ES");

    private readonly ScreenObject _root;
    private readonly TextLabel _countdown;
    private readonly ScreenObject _close;
    private readonly double _opened;
    private readonly double _closeAfter;
    private string? _error;

    private AdOverlay(ScreenObject root, VideoPlayer player, TextLabel countdown, ScreenObject close, double opened, double closeAfter)
    {
        _root = root;
        Player = player;
        _countdown = countdown;
        _close = close;
        _opened = opened;
        _closeAfter = closeAfter;
    }

    public VideoPlayer Player { get; }

    public bool CloseRequested { get; private set; }

    /// <summary>Whether the user opened the creative's page (with a click) since the last look.</summary>
    public bool LeftApplication { get; private set; }

    /// <summary>Screens the advertisement must never cover: the video it unlocks plays there.</summary>
    public static bool IsPlayerScreen(string name) =>
        name is ScreenNames.PlayMovieScene or ScreenNames.PlaySerieScene or ScreenNames.PlayMovieSceneReloaded or ScreenNames.PlaySerieSceneReloaded;

    /// <summary>Places the overlay on the active screen and starts the clip; null when there is no screen it may cover.</summary>
    public static AdOverlay? Open(Runtime runtime, Creative creative, double closeAfterSeconds, bool rewarded = true)
    {
        if (runtime.ActiveScreen is not { } screen || IsPlayerScreen(screen.Name))
        {
            return null;
        }

        float w = DesignCanvas.Width;
        float h = DesignCanvas.Height;
        var root = new ScreenObject(RootName);
        root.Layout.Fill();
        root.AddComponent(new ImageElement { Color = new Rgba(4, 4, 6, 255) });

        Text(root, "Etiqueta", "ANUNCIO", 40, 22, 200, 30, 16, Rgba.FromHex(0xE50914), bold: true);
        Text(root, "Titulo", creative.Title, 40, 52, w - 80, 40, 26, Rgba.White, bold: true);

        var video = Child(root, "Video", 40, 104, w - 80, h - 204);
        var player = video.AddComponent(new VideoPlayer { Url = creative.Clip, PlayOnPrepared = true, AllowLocalFiles = true });

        var countdown = Text(root, "Cuenta", string.Empty, 40, h - 80, 480, 44, 19, Rgba.FromHex(0xC8C8D0), bold: false);

        AdOverlay? overlay = null;
        var close = Child(root, "Cerrar", w - 40 - 170, h - 82, 170, 48);
        close.AddComponent(new ImageElement { Color = Rgba.FromHex(0x2C2C36), CornerRadius = 24 });
        close.AddComponent(new Button()).OnTapped(() =>
        {
            if (overlay is not null)
            {
                overlay.CloseRequested = true;
            }
        });
        Text(close, "Texto", rewarded ? RewardedCloseText : CloseText, 0, 0, 170, 48, 19, Rgba.White, bold: true).Align = TextAlign.Center;
        if (rewarded)
        {
            // Said with the control, so no one closes it expecting the video.
            Text(close, "Aviso", RewardedCloseLine, 170 - 560, 52, 560, 26, 15, Rgba.FromHex(0xC8C8D0), bold: false).Align = TextAlign.Right;
        }

        close.Hide();

        if (creative.Link is { } link)
        {
            var more = Child(root, "MasInformacion", (w - 240) / 2, h - 82, 240, 48);
            more.AddComponent(new ImageElement { Color = Rgba.FromHex(0xE50914), CornerRadius = 24 });

            // Only this click hands the page to the system; the creative itself never opens anything.
            more.AddComponent(new Button()).OnTapped(() =>
            {
                runtime.Device.OpenLink(link);
                if (overlay is not null)
                {
                    overlay.LeftApplication = true;
                }
            });
            Text(more, "Texto", MoreText, 0, 0, 240, 48, 19, Rgba.White, bold: true).Align = TextAlign.Center;
        }

        screen.Add(root);
        overlay = new AdOverlay(root, player, countdown, close, runtime.Clock.Time, closeAfterSeconds);
        player.ErrorReceived += (_, message) => overlay._error = message;
        player.Prepare();
        overlay.Update(runtime.Clock.Time);
        return overlay;
    }

    /// <summary>Moves the countdown and shows the close control in time; says whether the advertisement is over.</summary>
    public AdOutcome Update(double now)
    {
        if (_root.IsDestroyed)
        {
            return AdOutcome.Gone;
        }

        if (_error is not null)
        {
            return AdOutcome.Failed;
        }

        if (now - _opened >= _closeAfter && !_close.ShownSelf)
        {
            _close.Show();
        }

        if (Player.IsPrepared && Player.FrameCount > 0)
        {
            if (Player.Frame >= (long)Player.FrameCount - 1)
            {
                return AdOutcome.Ended;
            }

            double left = Math.Max(0, Player.Length - Player.Time);
            _countdown.Text = "El anuncio termina en " + Math.Ceiling(left).ToString(s_es) + " s";
        }
        else
        {
            _countdown.Text = "Cargando el anuncio…";
        }

        return CloseRequested ? AdOutcome.Closed : AdOutcome.Playing;
    }

    /// <summary>True once per click on the page control.</summary>
    public bool TakeLeftApplication()
    {
        bool left = LeftApplication;
        LeftApplication = false;
        return left;
    }

    /// <summary>The clip's failure, once <see cref="Update"/> has said <see cref="AdOutcome.Failed"/>.</summary>
    public string Error => _error ?? string.Empty;

    public void Remove()
    {
        if (!_root.IsDestroyed)
        {
            _root.Destroy();
        }
    }

    private static ScreenObject Child(ScreenObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.AddChild(name);
        o.Layout.At(x, y, w, h);
        return o;
    }

    private static TextLabel Text(ScreenObject parent, string name, string text, float x, float y, float w, float h, float size, Rgba color, bool bold) =>
        Child(parent, name, x, y, w, h).AddComponent(new TextLabel(text, size) { Color = color, Bold = bold });
}

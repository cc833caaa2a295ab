/*
 * Draws a timed promotional card over the active screen and reports when its run is over. Open
 * builds the whole widget tree, adds it to the screen and makes the first Update; after that the
 * owner has to call Update with the current clock time to keep the bar, countdown and close
 * control moving. Update signals only a completed run, so the owner reads CloseRequested and
 * IsGone separately, and takes the card down with Remove.
 */
using Cartelera.Platform;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// The house advertisement drawn inside the window, over the screen that asked for it: a title, a running
/// bar, a countdown and, after a few seconds, a close control. It lives on that screen, so a screen change
/// takes it away.
/// </summary>
public sealed class HouseAdOverlay
{
    private readonly ScreenObject _root;
    private readonly TextLabel _countdown;
    private readonly ProgressBar _bar;
    private readonly ScreenObject _close;
    /// <summary>
    /// Clock time at opening. The times passed to Update must come from the same clock, because
    /// progress is their difference from this value.
    /// </summary>
    private readonly double _started;
    private readonly HouseAdSettings _settings;

    private HouseAdOverlay(ScreenObject root, TextLabel countdown, ProgressBar bar, ScreenObject close, double started, HouseAdSettings settings)
    {
        _root = root;
        _countdown = countdown;
        _bar = bar;
        _close = close;
        _started = started;
        _settings = settings;
    }

    /// <summary>
    /// Set by a tap on the close control and not reset here. The tap leaves the card on screen and
    /// Update's result unchanged, so the owner has to act on it.
    /// </summary>
    public bool CloseRequested { get; private set; }

    /// <summary>The overlay's screen has ended, with the overlay.</summary>
    public bool IsGone => _root.IsDestroyed;

    /// <summary>Places the overlay on the active screen, or returns null when there is none.</summary>
    public static HouseAdOverlay? Open(Runtime runtime, HouseAdSettings settings, string rewardText)
    {
        if (runtime.ActiveScreen is not { } screen)
        {
            return null;
        }

        float w = DesignCanvas.Width;
        var root = new ScreenObject("AnuncioDeLaCasa");
        root.Layout.Fill();
        root.AddComponent(new ImageElement { Color = new Rgba(6, 6, 8, 245) });

        // Centred across the canvas. Children are placed relative to the card, with a 36 margin
        // that gives the text and bar a width of 720 - 2 * 36 = 648.
        var card = Child(root, "Tarjeta", (w - 720) / 2, 150, 720, 400);
        card.AddComponent(new ImageElement { Color = Rgba.FromHex(0x1C1C24), CornerRadius = 20 });
        Text(card, "Etiqueta", "ANUNCIO", 36, 28, 300, 28, 16, Rgba.FromHex(0xE50914), bold: true);
        Text(card, "Titulo", "Cartelera: estrenos cada semana", 36, 80, 648, 60, 34, Rgba.White, bold: true);
        Text(card, "Texto", "Películas, series y anime en un solo lugar. Guarda tus favoritas y sigue donde lo dejaste.", 36, 150, 648, 80, 19, Rgba.FromHex(0xC8C8D0), bold: false).Wrap = true;
        var barObject = Child(card, "Progreso", 36, 260, 648, 8);
        var bar = barObject.AddComponent(new ProgressBar { FillColor = Rgba.FromHex(0xE50914), TrackColor = Rgba.FromHex(0x33333C) });
        var countdown = Text(card, "Cuenta", string.Empty, 36, 280, 648, 30, 17, Rgba.FromHex(0xA0A0AA), bold: false);

        // Declared before the button so the tap handler can capture the variable; the handler sees
        // the instance assigned further down, and ignores a tap while it is still null.
        var overlay = default(HouseAdOverlay);
        var close = Child(card, "Cerrar", 720 - 36 - 150, 326, 150, 46);
        close.AddComponent(new ImageElement { Color = Rgba.FromHex(0x2C2C36), CornerRadius = 23 });
        close.AddComponent(new Button()).OnTapped(() =>
        {
            if (overlay is not null)
            {
                overlay.CloseRequested = true;
            }
        });
        Text(close, "Texto", "Cerrar", 0, 0, 150, 46, 18, Rgba.White, bold: true).Align = TextAlign.Center;
        close.Hide();

        Text(card, "Recompensa", rewardText, 36, 336, 480, 30, 15, Rgba.FromHex(0x80808A), bold: false);
        screen.Add(root);
        overlay = new HouseAdOverlay(root, countdown, bar, close, runtime.Clock.Time, settings);
        // Fills the countdown, which was created empty, before the caller gets the overlay.
        overlay.Update(runtime.Clock.Time);
        return overlay;
    }

    /// <summary>Moves the bar and the countdown; returns true once the advertisement has run to its end.</summary>
    public bool Update(double now)
    {
        if (IsGone)
        {
            return false;
        }

        double elapsed = now - _started;
        // With a run of 10 s and 3.2 s elapsed, 6.8 s are left: the bar stands at 0.32 and the
        // rounded-up text says 7, reaching 0 only when the run is over.
        double left = Math.Max(0, _settings.RunSeconds - elapsed);
        _bar.Value = (float)Math.Clamp(elapsed / _settings.RunSeconds, 0, 1);
        _countdown.Text = "El vídeo empieza en " + Math.Ceiling(left).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        if (elapsed >= _settings.CloseAfterSeconds && !_close.ShownSelf)
        {
            _close.Show();
        }

        // Stays true on later calls too, as long as the screen lives.
        return left <= 0;
    }

    public void Remove() => _root.Destroy();

    private static ScreenObject Child(ScreenObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.AddChild(name);
        o.Layout.At(x, y, w, h);
        return o;
    }

    private static TextLabel Text(ScreenObject parent, string name, string text, float x, float y, float w, float h, float size, Rgba color, bool bold)
    {
        var label = Child(parent, name, x, y, w, h).AddComponent(new TextLabel(text, size) { Color = color, Bold = bold });
        return label;
    }
}

/*
 * Builds two developer screens entirely in code: one with the widgets at work, one that plays a
 * local clip. Register stores a builder for each under its name; Build then sets up the root and
 * calls one method per section. The sections place their widgets under that root at fixed
 * coordinates through the small helpers at the end, so moving one section means checking its
 * neighbours' numbers by hand. What changes while the screen runs is held by the widgets and by
 * locals captured in their handlers, so each build starts afresh.
 */
using System.Globalization;
using Cartelera.Desktop.Rendering;
using Cartelera.Platform;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Gallery;

/// <summary>
/// A developer screen with every widget kind at work, to see the renderer and the input without the
/// app's screens. Opened with --gallery; not one of the app's screens.
/// </summary>
public static class WidgetGallery
{
    public const string ScreenName = "WidgetGallery";
    /// <summary>
    /// Relative to the runtime's assets folder. BuildPoster falls back to plain coloured boxes when
    /// the file is absent or does not decode.
    /// </summary>
    public const string PosterAsset = "Gallery/poster.jpg";

    /// <summary>
    /// Twelve titles serve the forty rows of the list: BuildList takes the index modulo the length,
    /// so row 13 shows the first title again. The array must not be empty, or that remainder would
    /// divide by zero.
    /// </summary>
    private static readonly string[] s_titles =
    {
        "El último tren a Lisboa", "Marea baja", "La casa de los relojes", "Niños del desierto", "Ámbar",
        "Crónica de un verano", "El faro del fin del mundo", "Señales", "Los años de plomo", "Río abajo",
        "Medianoche en Oaxaca", "La piel del lobo",
    };

    /// <summary>A packaged 1280x720 clip filling the canvas: the video path without the app (--screen GaleriaVideo).</summary>
    public const string VideoScreenName = "GaleriaVideo";

    /// <summary>
    /// Must run before the host looks up the first screen, or neither name is found. Build needs
    /// the runtime for files, logging and quitting, so a lambda captures it; BuildVideo needs only
    /// the screen.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        runtime.Layouts.Register(ScreenName, screen => Build(runtime, screen));
        runtime.Layouts.Register(VideoScreenName, BuildVideo);
    }

    private static void BuildVideo(Screen screen)
    {
        var root = screen.Add(new ScreenObject("GaleriaVideo"));
        root.Layout.Fill();
        root.AddComponent(new ImageElement { Color = Rgba.FromHex(0x0E0E12), BlocksPointer = false });
        var video = root.AddChild("Video");
        video.Layout.Fill();
        // Url holds a file path under the program's own folder rather than a web address, which is
        // why AllowLocalFiles is switched on with it.
        var player = video.AddComponent(new Cartelera.Platform.Media.VideoPlayer
        {
            Url = Path.Combine(AppContext.BaseDirectory, "Data", "Media", "clip01.mp4"),
            AllowLocalFiles = true,
        });
        // Building the screen does not call Play; that waits for this component's OnStart, which
        // needs the player handed over here.
        root.AddComponent(new GalleryVideoStart { Video = player });
    }

    /// <summary>
    /// Chooses the Spanish wording by count: 1 gives "Pulsado 1 vez", 2 gives "Pulsado 2 veces",
    /// and zero has a phrase of its own.
    /// </summary>
    public static string TapsText(int taps) => taps switch
    {
        0 => "Aún sin pulsar",
        1 => "Pulsado 1 vez",
        _ => $"Pulsado {taps.ToString(CultureInfo.InvariantCulture)} veces",
    };

    private static void Build(Runtime runtime, Screen screen)
    {
        var root = screen.Add(new ScreenObject("Galeria"));
        root.Layout.Fill();
        root.AddComponent(new ImageElement { Color = Rgba.FromHex(0x0E0E12), BlocksPointer = false });

        Label(root, "Titulo", "Galería de controles", 48, 26, 760, 46, 34, Theme.Text, bold: true);
        Label(root, "Subtitulo", "Todos los controles de Cartelera, en marcha", 48, 72, 760, 24, 16, Theme.TextMuted);
        var quit = MakeButton(root, "Salir", "Salir", 1112, 34, 120, 44, Theme.SurfaceRaised, () => runtime.RequestQuit());
        // The quit button doubles as the screen's back control, so MakeButton has to return the
        // object and not just its label.
        screen.BackControl = quit;
        Fill(root, "Separador", 48, 112, 1184, 1, Theme.Border);

        BuildButtons(runtime, root);
        BuildField(runtime, root);
        BuildSlider(root);
        BuildProgress(root);
        BuildTexts(root);
        BuildList(runtime, root);
        BuildPoster(runtime, root);

        Label(root, "Ayuda", "Tab y Mayús+Tab mueven el foco · Intro o Espacio pulsan · rueda o arrastre desplazan · F11 pantalla completa · Ctrl+Q sale",
            48, 684, 1184, 22, 13, Theme.TextDim);
    }

    private static void BuildButtons(Runtime runtime, ScreenObject root)
    {
        Section(root, "BOTONES", 48, 132);
        // Both handlers below capture this one local, so "Reiniciar" resets the very count that
        // "Pulsar" raises.
        int taps = 0;
        var counter = Label(root, "Contador", TapsText(0), 48, 214, 540, 26, 18, Theme.Text);
        MakeButton(root, "Pulsar", "Pulsar", 48, 158, 150, 46, Theme.Accent, () =>
        {
            taps++;
            counter.Text = TapsText(taps);
            runtime.Log.Line(counter.Text);
        });
        MakeButton(root, "Reiniciar", "Reiniciar", 210, 158, 160, 46, Theme.SurfaceRaised, () =>
        {
            taps = 0;
            counter.Text = TapsText(0);
        });
        var off = MakeButton(root, "Desactivado", "Desactivado", 382, 158, 170, 46, Theme.Accent, () => { });
        // MakeButton adds a Button to every object it returns, so the lookup cannot come back null
        // here. If that helper changes, this line breaks first.
        off.GetComponent<Button>()!.Interactable = false;
    }

    private static void BuildField(Runtime runtime, ScreenObject root)
    {
        Section(root, "CAMPO DE TEXTO", 48, 256);
        var o = root.AddChild("Campo");
        o.Layout.At(48, 282, 540, 48);
        var field = o.AddComponent(new TextField { Placeholder = "Escribe aquí… ñ, á, ü, ¿", FontSize = 18, MaxLength = 40 });
        var said = Label(root, "Confirmado", "Pulsa Intro para confirmar", 48, 338, 400, 22, 15, Theme.TextMuted);
        var count = Label(root, "Caracteres", "0 / 40", 448, 338, 140, 22, 14, Theme.TextDim);
        count.Align = TextAlign.Right;
        // Counts text elements instead of chars, so an "ñ" made of n plus a combining tilde counts
        // as 1 though it is two chars long. The 40 is written out here and in the first label
        // text, and must follow MaxLength.
        field.Changed += text => count.Text = $"{new StringInfo(text).LengthInTextElements.ToString(CultureInfo.InvariantCulture)} / 40";
        field.Confirmed += text =>
        {
            said.Text = "Confirmado: " + text;
            said.Color = Theme.Text;
            runtime.Log.Line(said.Text);
        };
    }

    private static void BuildSlider(ScreenObject root)
    {
        Section(root, "DESLIZADOR", 48, 378);
        var value = Label(root, "Volumen", "Volumen: 40", 468, 404, 120, 28, 16, Theme.Text);
        value.Align = TextAlign.Right;
        var o = root.AddChild("Deslizador");
        o.Layout.At(48, 404, 400, 28);
        var slider = o.AddComponent(new Slider { Min = 0, Max = 100, WholeNumbers = true });
        // Sets the starting value without raising ValueChanged. The label above already says
        // "Volumen: 40", so the two numbers must be changed together.
        slider.SetValueWithoutNotify(40);
        slider.ValueChanged += v => value.Text = "Volumen: " + ((int)v).ToString(CultureInfo.InvariantCulture);
    }

    private static void BuildProgress(ScreenObject root)
    {
        Section(root, "PROGRESO", 48, 450);
        var o = root.AddChild("Progreso");
        o.Layout.At(48, 480, 400, 10);
        var bar = o.AddComponent(new ProgressBar());
        var pct = Label(root, "Porcentaje", "0 %", 468, 472, 120, 26, 16, Theme.Text);
        pct.Align = TextAlign.Right;
        var status = Label(root, "Estado", "Descargando catálogo…", 48, 498, 300, 22, 15, Theme.TextMuted);
        // Sits on the same object as the bar and takes over both labels: its OnStart rewrites
        // their first texts from the bar's value, so the literals above only matter until then.
        var anim = o.AddComponent(new GalleryProgress { Bar = bar, Percent = pct, Status = status });
        MakeButton(root, "Repetir", "Repetir", 468, 504, 120, 36, Theme.SurfaceRaised, anim.Restart, fontSize: 15);
    }

    /// <summary>
    /// Shows two cases of long text: the synopsis wraps from the top of a box 62 high, while the
    /// long title keeps the label's default settings in a box only 340 wide.
    /// </summary>
    private static void BuildTexts(ScreenObject root)
    {
        Section(root, "TEXTO LARGO", 48, 556);
        var p = Label(root, "Sinopsis",
            "Una astrónoma aficionada descubre que el cometa que cruzará el cielo esta noche no sigue ninguna órbita conocida. " +
            "Junto a su hermano pequeño y un viejo radioaficionado del pueblo, intentará descifrar la señal que parece llegar " +
            "desde su cola antes de que el amanecer lo borre todo para siempre.",
            48, 580, 540, 62, 16, Theme.TextMuted);
        p.Wrap = true;
        p.VerticalAlign = VerticalAlign.Top;
        Label(root, "TituloLargo", "Crónica de un verano interminable en la costa de Almería: edición del director", 48, 648, 340, 26, 17, Theme.Text, bold: true);
    }

    private static void BuildList(Runtime runtime, ScreenObject root)
    {
        Section(root, "LISTA DESPLAZABLE", 640, 132);
        var view = root.AddChild("Lista");
        view.Layout.At(640, 158, 330, 480);
        view.AddComponent(new ImageElement { Color = Theme.Surface, CornerRadius = 10 });
        var area = view.AddComponent(new ScrollArea());
        var content = view.AddChild("Filas");
        // The view spans x 640 to 970. A content width of 314 ends at 954, which leaves the
        // right-hand strip free for the scroll bar placed at 958 to 968.
        content.Layout.At(0, 0, 314, 0);
        content.AddComponent(new StackLayout { Padding = 8, Spacing = 4 });
        area.Content = content;
        var chosen = Label(root, "Elegida", "Ninguna fila elegida", 640, 648, 330, 26, 15, Theme.TextMuted);
        // Forty rows of 44 with 39 gaps of 4 come to 1916 units, about four times the 480 visible,
        // so there is plenty to scroll.
        for (int i = 0; i < 40; i++)
        {
            // The number and title are declared inside the loop so that each tap handler captures
            // its own pair. A handler reading i itself would see its final value, 40, whichever
            // row was tapped.
            string n = (i + 1).ToString("00", CultureInfo.InvariantCulture);
            string title = s_titles[i % s_titles.Length];
            var row = content.AddChild("Fila" + n);
            row.Layout.At(0, 0, 0, 44);
            row.AddComponent(new ImageElement { Color = i % 2 == 0 ? Rgba.FromHex(0x1D1D23) : Rgba.FromHex(0x202027), CornerRadius = 6 });
            row.AddComponent(new Button()).OnTapped(() =>
            {
                chosen.Text = $"Elegida: fila {n} · {title}";
                chosen.Color = Theme.Text;
                runtime.Log.Line(chosen.Text);
            });
            Label(row, "Numero", n, 12, 0, 30, 44, 14, Theme.TextDim);
            Label(row, "Nombre", title, 46, 0, 240, 44, 16, Theme.Text);
        }

        var barObject = root.AddChild("Barra");
        // A child of the root and not of the scrolled content, so these are canvas coordinates. It
        // starts 8 below the view's top and ends 8 above its bottom: 158 + 8 = 166, 480 - 16 =
        // 464.
        barObject.Layout.At(958, 166, 10, 464);
        area.Bar = barObject.AddComponent(new ScrollBar());
    }

    private static void BuildPoster(Runtime runtime, ScreenObject root)
    {
        Section(root, "PÓSTER", 1000, 132);
        var poster = root.AddChild("Poster");
        poster.Layout.At(1000, 158, 232, 348);
        var img = poster.AddComponent(new ImageElement { PreserveAspect = true, CornerRadius = 10, Color = Rgba.White });
        poster.AddComponent(new Button()).OnTapped(() => runtime.Log.Line("Póster pulsado"));
        var banner = root.AddChild("Recorte");
        banner.Layout.At(1000, 602, 232, 70);
        var cover = banner.AddComponent(new ImageElement { Cover = true, CornerRadius = 8 });
        var path = runtime.Files.Combine(runtime.Files.AssetsPath, PosterAsset);
        // The existence test comes first, so a missing file is never read; a null from Decode then
        // leads to the same fallback. On success both elements show the one decoded image, the
        // poster with its proportions kept and the strip below with Cover.
        if (runtime.Files.Exists(path) && runtime.Images.Decode(runtime.Files.ReadAllBytes(path)) is { } image)
        {
            img.Sprite = Sprite.Whole(image);
            cover.Sprite = Sprite.Whole(image);
        }
        else
        {
            runtime.Log.Warning($"gallery poster {path} is missing or broken");
            img.Color = Theme.SurfaceRaised;
            cover.Color = Theme.SurfaceRaised;
        }

        Label(root, "PosterTitulo", "La noche del cometa", 1000, 516, 232, 26, 18, Theme.Text, bold: true);
        Label(root, "PosterDatos", "2024 · Ciencia ficción · 1 h 52 min", 1000, 542, 232, 22, 14, Theme.TextMuted);
        var stars = Label(root, "PosterNota", "★★★★☆", 1000, 566, 232, 24, 18, Theme.Accent);
        stars.VerticalAlign = VerticalAlign.Middle;
    }

    /// <summary>
    /// The heading's text is part of the object's name, as in "SeccionBOTONES", so sections with
    /// different texts get different names.
    /// </summary>
    private static void Section(ScreenObject root, string text, float x, float y) =>
        Label(root, "Seccion" + text, text, x, y, 400, 18, 12, Theme.TextDim, bold: true);

    /// <summary>
    /// Returns the text component, not its object, because callers go on to change its text, colour
    /// or alignment.
    /// </summary>
    private static TextLabel Label(ScreenObject parent, string name, string text, float x, float y, float w, float h, float size, Rgba color, bool bold = false)
    {
        var o = parent.AddChild(name);
        o.Layout.At(x, y, w, h);
        return o.AddComponent(new TextLabel(text, size) { Color = color, Bold = bold });
    }

    /// <summary>
    /// A plain coloured box that lets the pointer through, since it is only decoration.
    /// </summary>
    private static void Fill(ScreenObject parent, string name, float x, float y, float w, float h, Rgba color)
    {
        var o = parent.AddChild(name);
        o.Layout.At(x, y, w, h);
        o.AddComponent(new ImageElement { Color = color, BlocksPointer = false });
    }

    /// <summary>
    /// The background and the Button share one object, and the caption is a child that fills it, so
    /// the caption follows the button's size. Returns the object so that callers can reach its
    /// components.
    /// </summary>
    private static ScreenObject MakeButton(ScreenObject parent, string name, string text, float x, float y, float w, float h, Rgba color, Action tapped, float fontSize = 17)
    {
        var o = parent.AddChild(name);
        o.Layout.At(x, y, w, h);
        o.AddComponent(new ImageElement { Color = color, CornerRadius = 8 });
        o.AddComponent(new Button()).OnTapped(tapped);
        var label = o.AddChild("Texto");
        label.Layout.Fill();
        label.AddComponent(new TextLabel(text, fontSize) { Align = TextAlign.Center, Bold = true });
        return o;
    }
}

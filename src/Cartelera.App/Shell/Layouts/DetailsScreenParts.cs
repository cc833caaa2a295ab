using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The pieces the film and chapter details screens share: the poster frame on the left, the title, kind and
/// scrolling synopsis beside it, the one-press play control with its advertisement hint, and the covering
/// panel that shows the player screen loading in the background.
/// </summary>
public static class DetailsScreenParts
{
    public const float PosterX = 80;
    public const float PosterY = Look.TopBarHeight + 40;
    public const float PosterW = 340;
    public const float PosterH = 510;
    public const float TextX = PosterX + PosterW + 60;
    public const float TextW = DesignCanvas.Width - TextX - 80;

    /// <summary>The glow behind the header and the poster holder with its red edge; returns the holder.</summary>
    public static ScreenObject Poster(ScreenObject root)
    {
        var glow = Ui.Panel(root, "Resplandor", 0, Look.TopBarHeight, DesignCanvas.Width, 200, new Rgba(229, 9, 20, 22));
        glow.GetComponent<ImageElement>()!.BlocksPointer = false;
        var holder = Ui.Panel(root, "Poster", PosterX, PosterY, PosterW, PosterH, Look.PosterPlaceholder, 14);
        var frame = Ui.Panel(holder, "Marco", 0, PosterH - 6, PosterW, 6, Look.Accent, 3);
        frame.GetComponent<ImageElement>()!.BlocksPointer = false;
        return holder;
    }

    /// <summary>The title, the kind line under it and the synopsis, which wraps and scrolls.</summary>
    public static (TextLabel Title, TextLabel Synopsis) Texts(ScreenObject root, string titleName, string kind)
    {
        var title = Ui.Label(root, titleName, string.Empty, TextX, PosterY, TextW, 104, 40);
        title.Bold = true;
        title.Wrap = true;
        title.VerticalAlign = VerticalAlign.Top;
        var kindLabel = Ui.Label(root, "Tipo", kind, TextX, PosterY + 110, 300, 24, 15);
        kindLabel.Color = Look.Accent;
        kindLabel.Bold = true;

        var viewport = root.AddChild("Sinopsis");
        viewport.Layout.At(TextX, PosterY + 144, TextW, 250);
        var scroll = viewport.AddComponent(new ScrollArea { WheelStep = 60 });
        var content = viewport.AddChild("Contenido");
        content.Layout.At(0, 0, TextW - 24, 250);
        var synopsis = content.AddComponent(new TextLabel(string.Empty, 20) { Wrap = true, VerticalAlign = VerticalAlign.Top, Color = Rgba.FromHex(0xD8D8DE) });
        content.AddComponent(new Details.WrappedTextHeight { label = synopsis, minHeight = 250 });
        scroll.Content = content;
        var bar = Ui.Panel(root, "BarraSinopsis", TextX + TextW - 8, PosterY + 144, 6, 250, Look.Panel, 3);
        scroll.Bar = bar.AddComponent(new ScrollBar());
        return (title, synopsis);
    }

    /// <summary>"▶ Reproducir": one press shows the hint and runs <paramref name="play"/> (the gate's request and fallback).</summary>
    public static ScreenObject PlayButton(ScreenObject root, string hintText, Action play)
    {
        var hint = Ui.Label(root, "AvisoAnuncio", hintText, TextX, PosterY + 486, TextW, 24, 15);
        hint.Color = Look.MutedText;
        hint.Object.Hide();
        var button = Ui.TextButton(root, "Reproducir", "▶  Reproducir", TextX, PosterY + 420, 240, 56, () =>
        {
            hint.Object.Show();
            play();
        }, Look.Accent, 21);
        root.AddComponent(new InitialSelection { pick = () => button });
        return button;
    }

    /// <summary>The covering panel with the load's progress, and the background load of <paramref name="scene"/> on the manager.</summary>
    public static AsyncLoadScene BackgroundLoad(ScreenObject root, ScreenObject manager, string message, string scene)
    {
        var loading = Ui.Panel(root, "Cargando", 0, 0, DesignCanvas.Width, DesignCanvas.Height, new Rgba(8, 8, 10, 235));
        var loadingText = Ui.Label(loading, "Mensaje", message, 0, 300, DesignCanvas.Width, 50, 28, TextAlign.Center);
        loadingText.Bold = true;
        var progressObject = loading.AddChild("Progreso");
        progressObject.Layout.At((DesignCanvas.Width - 480) / 2, 370, 480, 8);
        var progress = progressObject.AddComponent(new ProgressBar { FillColor = Look.Accent, TrackColor = Look.Panel });
        var percent = Ui.Label(loading, "Porcentaje", "0%", 0, 390, DesignCanvas.Width, 32, 18, TextAlign.Center);
        percent.Color = Look.MutedText;
        loading.Hide();
        return manager.AddComponent(new AsyncLoadScene { loadingScreen = loading, slider = progress, progressText = percent, scene = scene });
    }
}

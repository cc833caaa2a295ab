/*
 * Builds the chapter details screen: visible parts under the frame's root, working components on
 * its manager object. The order follows the references: labels, poster and loading panel come
 * first, then AsyncLoadScene, which takes the panel, then the chapter gate, which takes
 * AsyncLoadScene. FillDetailsSerie comes last and is handed the labels and the poster image, which
 * start without content. A press on play shows the hint and calls the gate, and PlayerScreenFor
 * has by then already chosen the scene from the chapter's second link.
 */
using Cartelera.App.Ads;
using Cartelera.App.Catalogue;
using Cartelera.App.Details;
using Cartelera.App.Playback;
using Cartelera.App.Startup;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.App.Layouts;

/// <summary>
/// The chosen chapter's details: series poster, display name, season and chapter with the synopsis, and
/// the play control behind the chapter gate, with the chapter's player screen loading in the background.
/// </summary>
public static class EpisodeDescriptionLayout
{
    public const float PosterX = 80;
    public const float PosterY = Look.TopBarHeight + 40;
    public const float PosterW = 340;
    public const float PosterH = 510;

    public static void Build(Screen screen)
    {
        var runtime = screen.Runtime;
        var parts = TitleScreenFrame.Build(screen, "Ficha del capítulo", ScreenNames.SeriesChapterSelection);
        var root = parts.Root;
        var manager = parts.Manager;

        var glow = Ui.Panel(root, "Resplandor", 0, Look.TopBarHeight, DesignCanvas.Width, 200, new Rgba(229, 9, 20, 22));
        glow.GetComponent<ImageElement>()!.BlocksPointer = false;
        var poster = Ui.Panel(root, "Poster", PosterX, PosterY, PosterW, PosterH, Look.PosterPlaceholder, 14);
        // The panel's own image element is kept, because FillDetailsSerie is given this element
        // itself rather than a holder object to fill.
        var image = poster.GetComponent<ImageElement>()!;
        image.Cover = true;
        image.PreserveAspect = false;
        var frame = Ui.Panel(poster, "Marco", 0, PosterH - 6, PosterW, 6, Look.Accent, 3);
        frame.GetComponent<ImageElement>()!.BlocksPointer = false;

        // With the poster at 80 and 340 wide, the column starts at 480 and ends 80 before the
        // canvas edge.
        float textX = PosterX + PosterW + 60;
        float textW = DesignCanvas.Width - textX - 80;
        var title = Ui.Label(root, "TituloSerie", string.Empty, textX, PosterY, textW, 104, 40);
        title.Bold = true;
        title.Wrap = true;
        title.VerticalAlign = VerticalAlign.Top;
        var kind = Ui.Label(root, "Tipo", "CAPÍTULO", textX, PosterY + 110, 300, 24, 15);
        kind.Color = Look.Accent;
        kind.Bold = true;

        var viewport = root.AddChild("Sinopsis");
        viewport.Layout.At(textX, PosterY + 144, textW, 250);
        var scroll = viewport.AddComponent(new ScrollArea { WheelStep = 60 });
        var content = viewport.AddChild("Contenido");
        // Narrower than the viewport by 24, so the text stops 16 short of the scroll bar, which
        // starts 8 before the viewport's right edge.
        content.Layout.At(0, 0, textW - 24, 250);
        var synopsis = content.AddComponent(new TextLabel(string.Empty, 20) { Wrap = true, VerticalAlign = VerticalAlign.Top, Color = Rgba.FromHex(0xD8D8DE) });
        content.AddComponent(new WrappedTextHeight { label = synopsis, minHeight = 250 });
        scroll.Content = content;
        var bar = Ui.Panel(root, "BarraSinopsis", textX + textW - 8, PosterY + 144, 6, 250, Look.Panel, 3);
        scroll.Bar = bar.AddComponent(new ScrollBar());

        var hint = Ui.Label(root, "AvisoAnuncio", "El capítulo empezará después de un breve anuncio.", textX, PosterY + 486, textW, 24, 15);
        hint.Color = Look.MutedText;
        hint.Object.Hide();
        // The button's handler captures this variable and sees the gate assigned after
        // AsyncLoadScene exists; with null still in it, a press shows the hint and nothing more.
        AdmobDesbloquearCapitulos? gate = null;
        Ui.TextButton(root, "Reproducir", "▶  Reproducir", textX, PosterY + 420, 240, 56, () =>
        {
            // One press asks for the advertisement and starts the fallback that opens the chapter without one.
            hint.Object.Show();
            gate?.UnlockVideo();
            gate?.ChangeOnFail();
        }, Look.Accent, 21);

        // Sized to the whole canvas and hidden after its children are added; the same panel,
        // progress bar and percentage label go to AsyncLoadScene.
        var loading = Ui.Panel(root, "Cargando", 0, 0, DesignCanvas.Width, DesignCanvas.Height, new Rgba(8, 8, 10, 235));
        var loadingText = Ui.Label(loading, "Mensaje", "Preparando el capítulo…", 0, 300, DesignCanvas.Width, 50, 28, TextAlign.Center);
        loadingText.Bold = true;
        var progressObject = loading.AddChild("Progreso");
        progressObject.Layout.At((DesignCanvas.Width - 480) / 2, 370, 480, 8);
        var progress = progressObject.AddComponent(new ProgressBar { FillColor = Look.Accent, TrackColor = Look.Panel });
        var percent = Ui.Label(loading, "Porcentaje", "0%", 0, 390, DesignCanvas.Width, 32, 18, TextAlign.Center);
        percent.Color = Look.MutedText;
        loading.Hide();

        // The scene is worked out while the screen is being built, so the chapter must already be
        // chosen in the series store before this layout runs.
        var player = manager.AddComponent(new AsyncLoadScene
        {
            loadingScreen = loading,
            slider = progress,
            progressText = percent,
            scene = PlayerScreenFor(new SeriesList(runtime)),
        });
        // Needs the AsyncLoadScene just created: it is the object whose load this gate releases.
        gate = manager.AddComponent(new AdmobDesbloquearCapitulos { asyncLoad = player });
        manager.AddComponent(new FillDetailsSerie { description = synopsis, titulo = title, emptyPoster = image });
    }

    /// <summary>The player screen for the chosen chapter: the web view player for the link forms it opens itself.</summary>
    public static string PlayerScreenFor(SeriesList series) =>
        WebLinks.OpensInWebView(series.GetChapterLink2()) ? ScreenNames.PlaySerieSceneReloaded : ScreenNames.PlaySerieScene;
}

/*
 * Lays out the film choice of one saga and wires it to the components that fill it. Build
 * registers the empty list template, creates the common title frame, places the poster, labels and
 * scrolling holder, and then hands the title, image and holder to SagasMoviesDetails on the
 * manager. Title and holder start empty, so the saga's name and films are not set here.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The films of the chosen saga: the saga poster on the left and, beside the saga's name, the scrolling holder
/// into which the saga's film list template is copied.
/// </summary>
public static class SagaMovieSelectionLayout
{
    public const float PosterX = 60;
    public const float PosterY = Look.TopBarHeight + 36;
    public const float PosterW = 300;
    public const float PosterH = 525;
    public const float ListX = 410;
    /// <summary>
    /// The hint ends 152 below the top bar (36 + 88 + 28), so the list starts 14 below it.
    /// </summary>
    public const float ListY = Look.TopBarHeight + 166;

    public static void Build(Screen screen)
    {
        // Comes before SagasMoviesDetails is added, as the template is stored under that class's
        // EmptyTemplate name.
        SagasMoviesTemplate.Register(screen.Runtime);
        var parts = TitleScreenFrame.Build(screen, "Saga", ScreenNames.MovieSelection);
        var root = parts.Root;

        var glow = Ui.Panel(root, "Resplandor", 0, Look.TopBarHeight, DesignCanvas.Width, 200, new Rgba(229, 9, 20, 22));
        glow.GetComponent<ImageElement>()!.BlocksPointer = false;

        var poster = Ui.Panel(root, "PosterSaga", PosterX, PosterY, PosterW, PosterH, Look.PosterPlaceholder, 14);
        var image = poster.GetComponent<ImageElement>()!;
        image.PreserveAspect = true;
        var frame = Ui.Panel(poster, "Marco", 0, PosterH - 6, PosterW, 6, Look.Accent, 3);
        frame.GetComponent<ImageElement>()!.BlocksPointer = false;

        // Text stops 40 short of the right edge; labels starting 12 further in subtract the same
        // 12 from their width.
        float textW = DesignCanvas.Width - ListX - 40;
        var kind = Ui.Label(root, "Tipo", "SAGA", ListX + 12, PosterY, 300, 24, 15);
        kind.Color = Look.Accent;
        kind.Bold = true;
        var title = Ui.Label(root, "NombreSaga", string.Empty, ListX + 12, PosterY + 26, textW - 12, 56, 38);
        title.Bold = true;
        var hint = Ui.Label(root, "Indicacion", "Elige una película de la saga", ListX + 12, PosterY + 88, textW - 12, 28, 19);
        hint.Color = Look.MutedText;

        var holder = root.AddChild("Peliculas");
        holder.Layout.At(ListX, ListY, SagasMoviesTemplate.ListWidth, DesignCanvas.Height - ListY - 10);
        var scroll = holder.AddComponent(new ScrollArea());
        // The bar stands 4 right of the holder and is 6 shorter at each end: it ends 16 above the
        // canvas bottom, the holder 10.
        var bar = Ui.Panel(root, "BarraPeliculas", ListX + SagasMoviesTemplate.ListWidth + 4, ListY + 6, 6, DesignCanvas.Height - ListY - 22, Look.Panel, 3);
        scroll.Bar = bar.AddComponent(new ScrollBar());

        parts.Manager.AddComponent(new SagasMoviesDetails
        {
            textTittle = title,
            sagaImg = image,
            chapterContainer = holder,
        });
        // The holder has no entries yet, so the choice is a callback that searches it when called.
        root.AddComponent(new InitialSelection { pick = () => InitialSelection.FirstSelectable(holder) });
    }
}

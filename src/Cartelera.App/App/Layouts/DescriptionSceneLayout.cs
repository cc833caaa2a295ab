/*
 * Builds the film details screen as a tree of objects under the frame's root, with the working
 * components on the frame's manager object. Build registers the description templates first, then
 * lays out the visible parts, and last creates AsyncLoadScene, the Admob gate and
 * FillDetailsMovie, since each of these is handed objects made before it. The play button reaches
 * the gate through a captured variable, and the gate holds the AsyncLoadScene that it is to
 * release. PlayerScreenFor picks the scene to load from the current film's second link, and the
 * template factories produce the poster images.
 */
using Cartelera.App.Ads;
using Cartelera.App.Catalogue;
using Cartelera.App.Details;
using Cartelera.App.Playback;
using Cartelera.App.Startup;
using Cartelera.Platform;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.App.Layouts;

/// <summary>
/// The film details screen: the poster holder filled from a description template, title, scrolling
/// synopsis, favourite star, the play control behind the rewarded gate (the player screen loads in the
/// background meanwhile) and the way back to the film menu.
/// </summary>
public static class DescriptionSceneLayout
{
    public const string StarTag = "Star";

    /// <summary>The key name of the premiere film, which carries its own description template.</summary>
    public const string PremiereKeyName = "Estreno";
    public const string PremierePoster = "estreno.jpg";
    /// <summary>
    /// PlayingTitle.Film returns this title too when the current film's key is PremiereKeyName, so
    /// a change here also changes the player's top bar.
    /// </summary>
    public const string PremiereTitle = "El último verano";
    public const string PremiereSynopsis =
        "Durante el último verano antes de que el pueblo quede bajo las aguas del nuevo embalse, tres amigos de la infancia " +
        "vuelven a reunirse en la casa del abuelo. Entre baños en el río, verbenas y viejas fotografías descubren un secreto " +
        "que su familia guardó durante cuarenta años. Una historia luminosa sobre la memoria, la amistad y los lugares que " +
        "solo siguen existiendo mientras alguien los recuerda.";

    /// <summary>
    /// The text column is derived from these poster values, so moving or widening the poster shifts
    /// and resizes the title, synopsis and play button with it.
    /// </summary>
    public const float PosterX = 80;
    public const float PosterY = Look.TopBarHeight + 40;
    public const float PosterW = 340;
    public const float PosterH = 510;

    public static void Build(Screen screen)
    {
        var runtime = screen.Runtime;
        RegisterTemplates(runtime);

        var parts = TitleScreenFrame.Build(screen, "Ficha de la película", ScreenNames.MovieSelection, backToSaga: true);
        parts.Manager.AddComponent(new UltimasVistas());
        var root = parts.Root;
        var manager = parts.Manager;

        var film = root.AddChild("Pelicula");
        // Zero width and height: the object takes up no area and serves to carry Movie, whose
        // ChangeFavorite the star's button calls.
        film.Layout.At(0, Look.TopBarHeight, 0, 0);
        var movie = film.AddComponent(new Movie { moviesList = parts.Films });

        var star = root.AddChild("Estrella");
        star.Tag = StarTag;
        star.Layout.At(DesignCanvas.Width - 76, 12, 40, 40);
        star.AddComponent(new ImageElement { Color = Look.StarTemplate });
        star.AddComponent(new StarIcon());
        star.AddComponent(new Button()).OnTapped(movie.ChangeFavorite);

        var glow = Ui.Panel(root, "Resplandor", 0, Look.TopBarHeight, DesignCanvas.Width, 200, new Rgba(229, 9, 20, 22));
        // The band spans the full width and overlaps the top of the poster and title, so as mere
        // decoration it must not take pointer input from them.
        glow.GetComponent<ImageElement>()!.BlocksPointer = false;

        var holder = Ui.Panel(root, "Poster", PosterX, PosterY, PosterW, PosterH, Look.PosterPlaceholder, 14);
        // Starting at 510 - 6 = 504, the strip ends exactly on the poster's lower edge.
        var frame = Ui.Panel(holder, "Marco", 0, PosterH - 6, PosterW, 6, Look.Accent, 3);
        frame.GetComponent<ImageElement>()!.BlocksPointer = false;

        // The column starts at 80 + 340 + 60 = 480 and keeps a margin of 80 on the right, so its
        // width is the canvas width less 560.
        float textX = PosterX + PosterW + 60;
        float textW = DesignCanvas.Width - textX - 80;
        var title = Ui.Label(root, "TituloPelicula", string.Empty, textX, PosterY, textW, 104, 40);
        title.Bold = true;
        title.Wrap = true;
        title.VerticalAlign = VerticalAlign.Top;
        var kind = Ui.Label(root, "Tipo", "PELÍCULA", textX, PosterY + 110, 300, 24, 15);
        kind.Color = Look.Accent;
        kind.Bold = true;

        var viewport = root.AddChild("Sinopsis");
        viewport.Layout.At(textX, PosterY + 144, textW, 250);
        var scroll = viewport.AddComponent(new ScrollArea { WheelStep = 60 });
        var content = viewport.AddChild("Contenido");
        // The text is 24 narrower than the viewport. The bar starts 8 before the viewport's right
        // edge, which leaves a gap of 16 between text and bar.
        content.Layout.At(0, 0, textW - 24, 250);
        var synopsis = content.AddComponent(new TextLabel(string.Empty, 20) { Wrap = true, VerticalAlign = VerticalAlign.Top, Color = Rgba.FromHex(0xD8D8DE) });
        // The minimum height matches the viewport's 250; change the two together, along with the
        // content's starting height and the bar's.
        content.AddComponent(new WrappedTextHeight { label = synopsis, minHeight = 250 });
        scroll.Content = content;
        var bar = Ui.Panel(root, "BarraSinopsis", textX + textW - 8, PosterY + 144, 6, 250, Look.Panel, 3);
        scroll.Bar = bar.AddComponent(new ScrollBar());

        // Offsets from PosterY stack the column: the synopsis ends at 144 + 250 = 394, the button
        // covers 420 to 476, and this hint covers 486 to 510, level with the poster's bottom.
        var hint = Ui.Label(root, "AvisoAnuncio", "El vídeo empezará después de un breve anuncio.", textX, PosterY + 486, textW, 24, 15);
        hint.Color = Look.MutedText;
        hint.Object.Hide();
        // Declared before the button because its handler captures the variable, not its value: the
        // gate assigned further down is the one a press uses. Until then the null checks make a
        // press show only the hint.
        Admob? gate = null;
        Ui.TextButton(root, "Reproducir", "▶  Reproducir", textX, PosterY + 420, 240, 56, () =>
        {
            // One press asks for the advertisement and starts the fallback that opens the video without one.
            hint.Object.Show();
            gate?.UnlockVideo();
            gate?.ChangeOnFail();
        }, Look.Accent, 21);

        // Covers the whole canvas and stays hidden once its children are built; AsyncLoadScene
        // below receives this panel, its bar and its percentage label.
        var loading = Ui.Panel(root, "Cargando", 0, 0, DesignCanvas.Width, DesignCanvas.Height, new Rgba(8, 8, 10, 235));
        var loadingText = Ui.Label(loading, "Mensaje", "Preparando la reproducción…", 0, 300, DesignCanvas.Width, 50, 28, TextAlign.Center);
        loadingText.Bold = true;
        var progressObject = loading.AddChild("Progreso");
        progressObject.Layout.At((DesignCanvas.Width - 480) / 2, 370, 480, 8);
        var progress = progressObject.AddComponent(new ProgressBar { FillColor = Look.Accent, TrackColor = Look.Panel });
        var percent = Ui.Label(loading, "Porcentaje", "0%", 0, 390, DesignCanvas.Width, 32, 18, TextAlign.Center);
        percent.Color = Look.MutedText;
        loading.Hide();

        // PlayerScreenFor runs during the build, so the film that is current at that moment
        // determines the scene handed over here.
        var player = manager.AddComponent(new AsyncLoadScene
        {
            loadingScreen = loading,
            slider = progress,
            progressText = percent,
            scene = PlayerScreenFor(new MoviesList(runtime)),
        });
        gate = manager.AddComponent(new Admob { asyncLoad = player });

        // Last on the manager, whose film store it reads: its start step finds the holder and the labels in place.
        manager.AddComponent(new FillDetailsMovie { description = synopsis, titulo = title, emptyPoster = holder });
    }

    /// <summary>
    /// The player screen that the film's second link needs: the web view player for the forms it opens
    /// itself, otherwise the video player (also when the store holds no links for the film).
    /// </summary>
    public static string PlayerScreenFor(MoviesList films)
    {
        // The try covers both store reads and the link check. A missing entry still yields a
        // usable screen name, while another exception passes on to Build's caller.
        try
        {
            return WebLinks.OpensInWebView(films.GetLink2(films.GetCurrentMovie()))
                ? ScreenNames.PlayMovieSceneReloaded
                : ScreenNames.PlayMovieScene;
        }
        catch (MissingEntryException)
        {
            return ScreenNames.PlayMovieScene;
        }
    }

    /// <summary>The description templates: the empty one for catalogue films and the premiere's own.</summary>
    public static void RegisterTemplates(Runtime runtime)
    {
        runtime.Templates.Register(FillDetailsMovie.EmptyTemplate, () => PosterImage(null));
        // The key is the template folder followed by the film's key name. The poster is read and
        // decoded inside the factory, so registering costs no file access and each run returns a
        // new object. Title and synopsis travel on that object as a MovieDescription.
        runtime.Templates.Register(FillDetailsMovie.TemplateFolder + PremiereKeyName, () =>
        {
            var copy = PosterImage(PackagedPoster(runtime));
            copy.AddComponent(new MovieDescription { title = PremiereTitle, description = PremiereSynopsis });
            return copy;
        });
    }

    /// <summary>
    /// A null sprite gives a plain rectangle in the placeholder colour, which serves the empty
    /// template and also a premiere whose picture could not be loaded.
    /// </summary>
    private static ScreenObject PosterImage(Sprite? sprite)
    {
        var o = new ScreenObject("Imagen");
        o.Layout.Fill();
        o.AddComponent(new ImageElement
        {
            Sprite = sprite,
            Color = sprite is null ? Look.PosterPlaceholder : Rgba.White,
            Cover = true,
            PreserveAspect = false,
            CornerRadius = 14,
        });
        return o;
    }

    private static Sprite? PackagedPoster(Runtime runtime)
    {
        var path = runtime.Files.Combine(runtime.Files.AssetsPath, PremierePoster);
        // Two failures end in null: bytes that do not decode, without a message, and a file that
        // cannot be read, with a warning. A missing file is of the second kind, as
        // FileNotFoundException is an IOException. The template then still builds, with the
        // placeholder colour.
        try
        {
            return runtime.Images.Decode(runtime.Files.ReadAllBytes(path)) is { } image ? Sprite.Whole(image) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"packaged resource {PremierePoster} cannot be read: {e.Message}");
            return null;
        }
    }
}

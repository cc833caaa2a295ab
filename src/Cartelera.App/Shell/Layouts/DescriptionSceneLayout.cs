using Cartelera.App.Ads;
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Playback;
using Cartelera.App.Startup;
using Cartelera.Platform;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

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
    public const string PremiereTitle = "El último verano";
    public const string PremiereSynopsis =
        "Durante el último verano antes de que el pueblo quede bajo las aguas del nuevo embalse, tres amigos de la infancia " +
        "vuelven a reunirse en la casa del abuelo. Entre baños en el río, verbenas y viejas fotografías descubren un secreto " +
        "que su familia guardó durante cuarenta años. Una historia luminosa sobre la memoria, la amistad y los lugares que " +
        "solo siguen existiendo mientras alguien los recuerda.";

    public static void Build(Screen screen)
    {
        var runtime = screen.Runtime;
        RegisterTemplates(runtime);

        var parts = TitleScreenFrame.Build(screen, "Ficha de la película", ScreenNames.MovieSelection, backToSaga: true);
        parts.Manager.AddComponent(new UltimasVistas());
        var root = parts.Root;
        var manager = parts.Manager;

        var film = root.AddChild("Pelicula");
        film.Layout.At(0, Look.TopBarHeight, 0, 0);
        var movie = film.AddComponent(new Movie { moviesList = parts.Films });

        var star = root.AddChild("Estrella");
        star.Tag = StarTag;
        star.Layout.At(DesignCanvas.Width - 76, 12, 40, 40);
        star.AddComponent(new ImageElement { Color = Look.StarTemplate });
        star.AddComponent(new StarIcon());
        star.AddComponent(new Button()).OnTapped(movie.ChangeFavorite);

        var holder = DetailsScreenParts.Poster(root);
        var (title, synopsis) = DetailsScreenParts.Texts(root, "TituloPelicula", "PELÍCULA");

        // One press asks for the advertisement and starts the fallback that opens the video without one.
        Admob? gate = null;
        DetailsScreenParts.PlayButton(root, "El vídeo empezará después de un breve anuncio.", () =>
        {
            var playing = runtime.Shared<PlayingName>();
            playing.key = parts.Films.GetCurrentMovie();
            playing.name = title.Text;
            gate?.UnlockVideo();
            gate?.ChangeOnFail();
        });
        var player = DetailsScreenParts.BackgroundLoad(root, manager, "Preparando la reproducción…", PlayerScreenFor(new MoviesList(runtime)));
        gate = manager.AddComponent(new Admob { asyncLoad = player });

        // Last on the manager, whose film store it reads: its start step finds the holder and the labels in place.
        var genres = Ui.Label(root, "Generos", string.Empty, DetailsScreenParts.TextX + 110, DetailsScreenParts.PosterY + 110, DetailsScreenParts.TextW - 110, 24, 15);
        genres.Color = Look.MutedText;
        manager.AddComponent(new FillDetailsMovie { description = synopsis, titulo = title, emptyPoster = holder, genres = genres });
    }

    /// <summary>
    /// The player screen that the film's second link needs: the web view player for the forms it opens
    /// itself, otherwise the video player (also when the store holds no links for the film).
    /// </summary>
    public static string PlayerScreenFor(MoviesList films)
    {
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
        runtime.Templates.Register(FillDetailsMovie.TemplateFolder + PremiereKeyName, () =>
        {
            var copy = PosterImage(PackagedPoster(runtime));
            copy.AddComponent(new MovieDescription { title = PremiereTitle, description = PremiereSynopsis });
            return copy;
        });
    }

    private static ScreenObject PosterImage(Sprite? sprite)
    {
        var o = new ScreenObject("Imagen");
        o.Layout.Fill();
        o.AddComponent(new ImageElement
        {
            Sprite = sprite,
            Color = sprite is null ? Look.PosterPlaceholder : Rgba.White,
            // Whole, never cropped: posters come in more than one shape.
            PreserveAspect = true,
            CornerRadius = 14,
        });
        return o;
    }

    private static Sprite? PackagedPoster(Runtime runtime)
    {
        var path = runtime.Files.Combine(runtime.Files.AssetsPath, PremierePoster);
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

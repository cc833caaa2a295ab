using Cartelera.App.Ads;
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The language choice of the chosen film: the film's block (poster and title), which takes the current film
/// and carries the language operations, one button per version the film store holds a link for, and the
/// recording of the film among the recently watched ones. A choice opens the film in the web view player,
/// which this screen keeps loading in the background.
/// </summary>
public static class MovieLanguageSelectionLayout
{
    public const string NoVersionsText = "Esta película no tiene ninguna versión disponible ahora mismo.";

    public static void Build(Screen screen)
    {
        var parts = TitleScreenFrame.Build(screen, "Elige el idioma", ScreenNames.MovieSelection, backToSaga: true);
        parts.Manager.AddComponent(new UltimasVistas());
        var films = parts.Films.State;
        var key = films.currentMovie;

        // The bare key name: the poster loader forms the link at creation and, on this screen, loads it at once.
        var film = Ui.Panel(parts.Root, "Pelicula", 96, Look.TopBarHeight + 48, 300, 450, Look.PosterPlaceholder, 12);
        film.GetComponent<ImageElement>()!.PreserveAspect = true;
        film.AddComponent(new ImageLoader { imageUrl = key });
        var movie = film.AddComponent(new Movie { moviesList = parts.Films });

        float x = 460;
        var title = Ui.Label(parts.Root, "NombrePelicula", FilmDisplayName.Of(screen.Runtime, key), x, Look.TopBarHeight + 64, DesignCanvas.Width - x - 80, 100, 40);
        title.Bold = true;
        title.Wrap = true;
        var prompt = Ui.Label(parts.Root, "Indicacion", "¿En qué idioma quieres verla?", x, Look.TopBarHeight + 180, 600, 36, 22);
        prompt.Color = Look.MutedText;

        var loader = parts.Manager.AddComponent(new AsyncLoadScene { scene = ScreenNames.PlayMovieSceneReloaded });
        var gate = parts.Manager.AddComponent(new Admob { asyncLoad = loader });
        var hint = Ui.Label(parts.Root, "AvisoAnuncio", "El vídeo empezará después de un breve anuncio.", x, Look.TopBarHeight + 490, 700, 24, 15);
        hint.Color = Look.MutedText;
        hint.Object.Hide();
        void Play(Action choose)
        {
            // The choice is made at once; the gate then asks for the advertisement and starts the fallback without one.
            choose();
            hint.Object.Show();
            gate.UnlockVideo();
            gate.ChangeOnFail();
        }

        var versions = new (string Caption, string Name, Dictionary<string, string> Links, Action Choose)[]
        {
            ("Castellano", "Castellano", films.movies, movie.ChangeToCastillian),
            ("Latino", "Latino", films.movies2, movie.ChangeToLatin),
            ("Inglés", "Ingles", films.movies3, movie.ChangeToEnglish),
        };
        float y = Look.TopBarHeight + 240;
        ScreenObject? first = null;
        foreach (var (caption, name, links, choose) in versions)
        {
            if (links.TryGetValue(key, out var link) && link.Length > 0 && link != "empty")
            {
                var button = Ui.TextButton(parts.Root, name, "▶  " + caption, x, y, 320, 60, () => Play(choose), Look.Accent, 22);
                first ??= button;
                y += 80;
            }
        }

        parts.Manager.AddComponent(new InitialSelection { pick = () => first });

        if (y == Look.TopBarHeight + 240)
        {
            var none = Ui.Label(parts.Root, "SinVersiones", NoVersionsText, x, y, 700, 40, 20);
            none.Color = Look.MutedText;
        }

        loader.loadingScreen = LoadingPanel(parts.Root, loader);
    }

    private static ScreenObject LoadingPanel(ScreenObject root, AsyncLoadScene loader)
    {
        var panel = Ui.Panel(root, "PantallaCarga", 0, 0, DesignCanvas.Width, DesignCanvas.Height, Look.Background);
        var text = Ui.Label(panel, "Texto", "Preparando el reproductor…", 0, 300, DesignCanvas.Width, 48, 28, TextAlign.Center);
        text.Bold = true;
        var bar = panel.AddChild("Progreso");
        bar.Layout.At((DesignCanvas.Width - 480) / 2, 370, 480, 8);
        loader.slider = bar.AddComponent(new ProgressBar { FillColor = Look.Accent, TrackColor = Look.Panel });
        loader.progressText = Ui.Label(panel, "Porcentaje", "0%", 0, 390, DesignCanvas.Width, 36, 18, TextAlign.Center);
        loader.progressText.Color = Look.MutedText;
        panel.Hide();
        return panel;
    }
}

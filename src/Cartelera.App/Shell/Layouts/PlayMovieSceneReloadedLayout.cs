using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The chosen film in the web view; leaving goes back to the screen the film was started from.</summary>
public static class PlayMovieSceneReloadedLayout
{
    public static void Build(Screen screen)
    {
        var films = new Catalogue.MoviesList(screen.Runtime);
        var parts = WebPlayerScreenFrame.Build(screen, FilmDisplayName.Of(screen.Runtime, films.GetCurrentMovie()), navigation =>
            navigation.LoadScene(films.GetLanguages() ? ScreenNames.MovieLanguageSelection : ScreenNames.DescriptionScene));
        parts.Root.AddComponent(new Ads.AdmobBanner());
        parts.Root.AddComponent(new LinkLoader { moviesList = parts.Films, seriesList = parts.Series, webView = parts.Player });
    }
}

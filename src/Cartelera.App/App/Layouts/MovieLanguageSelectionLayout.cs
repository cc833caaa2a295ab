using Cartelera.App.Catalogue;
using Cartelera.Platform.Screens;

namespace Cartelera.App.App.Layouts;

/// <summary>
/// The language choice of the chosen film: the film's block, which takes the current film and carries the
/// language operations, and the recording of the film among the recently watched ones.
/// </summary>
public static class MovieLanguageSelectionLayout
{
    public static void Build(Screen screen)
    {
        var parts = TitleScreenFrame.Build(screen, "Elige el idioma", ScreenNames.MovieSelection);
        parts.Manager.AddComponent(new UltimasVistas());

        var film = parts.Root.AddChild("Pelicula");
        film.Layout.At(0, Look.TopBarHeight, 0, 0);
        film.AddComponent(new Movie { moviesList = parts.Films });
    }
}

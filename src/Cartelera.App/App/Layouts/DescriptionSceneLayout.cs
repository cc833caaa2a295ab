using Cartelera.App.Catalogue;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.App.Layouts;

/// <summary>
/// The film details screen: the chosen film's block with its favourite star (tagged "Star"), and the
/// recording of the film among the recently watched ones.
/// </summary>
public static class DescriptionSceneLayout
{
    public const string StarTag = "Star";

    public static void Build(Screen screen)
    {
        var parts = TitleScreenFrame.Build(screen, "Ficha de la película", ScreenNames.MovieSelection);
        parts.Manager.AddComponent(new UltimasVistas());

        var film = parts.Root.AddChild("Pelicula");
        film.Layout.At(0, Look.TopBarHeight, 0, 0);
        var movie = film.AddComponent(new Movie { moviesList = parts.Films });

        var star = parts.Root.AddChild("Estrella");
        star.Tag = StarTag;
        star.Layout.At(DesignCanvas.Width - 76, 12, 40, 40);
        star.AddComponent(new ImageElement { Color = Look.StarTemplate });
        star.AddComponent(new StarIcon());
        star.AddComponent(new Button()).OnTapped(movie.ChangeFavorite);
    }
}

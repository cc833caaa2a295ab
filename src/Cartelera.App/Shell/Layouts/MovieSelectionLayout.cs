/*
 * Builds the shared grid frame for films, adds the numbered slots to its poster container, then
 * attaches the list builder and the watch progress to that same container. The premiere banner and
 * upkeep panels come last and receive the finished parts.
 */
using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The film menu: the grid frame with 1,000 hidden film slots filled by the film list builder.</summary>
public static class MovieSelectionLayout
{
    public const int Slots = 1000;

    public static void Build(Screen screen)
    {
        var parts = GridScreenChrome.Build(screen, ScreenNames.MovieSelection, withRecent: true);
        for (int i = 0; i < Slots; i++)
        {
            parts.PosterContainer.Add(PosterEntryTemplate.Film(i, parts.Films, parts.Sagas));
        }

        var builder = parts.PosterContainer.AddComponent(new MovieDBConection
        {
            initialText = Assets.ReadText(screen.Runtime, Assets.FilmList),
        });
        // GridScreenChrome creates this button without a tap action, so it stays idle until wired
        // here, once the builder exists.
        parts.RefreshButton.GetComponent<Platform.Widgets.Button>()!.OnTapped(builder.ActualizarLinksPelis);
        parts.PosterContainer.AddComponent(new WatchProgress { entries = parts.PosterContainer });
        PremiereBanner.Build(screen, parts);
        UpkeepPanels.Build(screen, parts);
    }
}

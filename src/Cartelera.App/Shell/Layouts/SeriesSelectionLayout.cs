/*
 * Adds every series slot to the poster container before attaching the list builder to that same
 * container, then ties the refresh button to the builder.
 */
using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The series menu: the grid frame with 300 hidden series slots filled by the series list builder.</summary>
public static class SeriesSelectionLayout
{
    public const int Slots = 300;

    public static void Build(Screen screen)
    {
        var parts = GridScreenChrome.Build(screen, ScreenNames.SeriesSelection, withRecent: false);
        for (int i = 0; i < Slots; i++)
        {
            // Slot numbers run from 0 to 299, and each slot receives the runtime's LoadScreen as
            // its way to open a screen.
            parts.PosterContainer.Add(PosterEntryTemplate.Series(i, parts.Series, screen.Runtime.LoadScreen));
        }

        var builder = parts.PosterContainer.AddComponent(new SeriesDBConection
        {
            initialTextSerie = Assets.ReadText(screen.Runtime, Assets.SeriesList),
        });
        parts.RefreshButton.GetComponent<Button>()!.OnTapped(builder.ActualizarLinksSeries);
    }
}

/*
 * Assembles the anime menu from the shared grid frame, a fixed set of poster entries and a
 * progress panel that starts hidden. The catalogue and then the batch check join the container
 * that holds those entries. From there, each poster a loader receives calls back into the check.
 */
using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The anime menu: the grid frame with the packaged anime entries, loaded in batches with a progress text.</summary>
public static class AnimeSelectionLayout
{
    /// <summary>
    /// Entries are built up front, with indexes 0 to 59, whatever the length of the packaged list.
    /// </summary>
    public const int Slots = 60;

    public static void Build(Screen screen)
    {
        var parts = GridScreenChrome.Build(screen, ScreenNames.AnimeSelection, withRecent: false);
        parts.RefreshButton.GetComponent<Button>()!.OnTapped(parts.Search.ActualizarLinksSeries);
        var loaders = new List<ImageLoader>();
        for (int i = 0; i < Slots; i++)
        {
            var entry = PosterEntryTemplate.Anime(i, parts.Series, screen.Runtime.LoadScreen);
            parts.PosterContainer.Add(entry);
            loaders.Add(entry.GetComponent<ImageLoader>()!);
        }

        // Centred, with its lower edge 24 units above the canvas bottom (64 - 40).
        var progress = Ui.Panel(parts.Root, "CargandoPosters", (DesignCanvas.Width - 320) / 2, DesignCanvas.Height - 64, 320, 40, Look.Panel, 20);
        var label = progress.AddChild("Texto");
        label.Layout.Fill();
        label.AddComponent(new TextLabel(LoadingPosterCheck.ProgressPrefix + "0%)", 16) { Align = TextAlign.Center, Bold = true });
        progress.Hide();

        // Filled first, so the batch loader collects the shown entries' posters.
        parts.PosterContainer.AddComponent(new AnimeCatalogue { animeText = Assets.ReadText(screen.Runtime, Assets.AnimeList) });
        var check = parts.PosterContainer.AddComponent(new LoadingPosterCheck { textoCargando = progress });
        foreach (var loader in loaders)
        {
            // Hooked up last because the check is created only after the entries.
            loader.PosterReceived += _ => check.SetPosters();
        }
    }
}

using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.App.Layouts;

/// <summary>The seasons of the chosen series, titled with its display name, with the series' poster.</summary>
public static class SeriesSeasonSelectionLayout
{
    public static void Build(Screen screen)
    {
        var name = new SeriesList(screen.Runtime).GetNameToShoW();
        var parts = TitleScreenFrame.Build(screen, name.Length > 0 ? name.ToUpperInvariant() : "Temporadas", ScreenNames.SeriesSelection);

        // The loader shows the chosen series' poster on this screen, whatever name it starts with.
        var poster = parts.Root.AddChild("Poster");
        poster.Layout.At(60, Look.TopBarHeight + 40, Look.PosterWidth * 1.6f, Look.PosterHeight * 1.6f);
        poster.AddComponent(new ImageElement { Color = Look.PosterPlaceholder, CornerRadius = 12, Cover = true, PreserveAspect = false });
        poster.AddComponent(new ImageLoader { imageUrl = PosterEntryTemplate.PlaceholderPoster });
    }
}

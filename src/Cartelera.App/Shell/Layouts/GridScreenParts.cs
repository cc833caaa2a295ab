using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The objects of a grid screen that its layout wires after the common frame is built.</summary>
public sealed class GridScreenParts
{
    public required ScreenObject Root { get; init; }

    public required ScreenObject Manager { get; init; }

    public required MoviesList Films { get; init; }

    public required SeriesList Series { get; init; }

    public required SagasList Sagas { get; init; }

    public required SceneLoader Navigation { get; init; }

    public required ShowGenres Genres { get; init; }

    public required Search Search { get; init; }

    /// <summary>The object under which every entry of the grid lies.</summary>
    public required ScreenObject PosterContainer { get; init; }

    public required ScrollArea Scroll { get; init; }

    public required TextField SearchField { get; init; }

    /// <summary>The favourites filter; none on the anime menu, whose entries carry no star.</summary>
    public ScreenObject? FavoritesButton { get; init; }

    public ScreenObject? RecentButton { get; init; }

    public required ScreenObject RefreshButton { get; init; }

    public required IReadOnlyDictionary<string, ScreenObject> GenreButtons { get; init; }
}

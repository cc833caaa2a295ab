/*
 * Tells by screen name whether poster loaders wait until the image is prepared for drawing or
 * start at creation; other names belong to neither group.
 */
using Cartelera.App.Common;

namespace Cartelera.App.Browse;

/// <summary>The screens that poster loaders treat alike.</summary>
public static class ScreenGroups
{
    public static bool IsGrid(string screen) =>
        screen is ScreenNames.MovieSelection or ScreenNames.SeriesSelection or ScreenNames.AnimeSelection;

    public static bool IsSinglePoster(string screen) =>
        screen is ScreenNames.SeriesSeasonSelection or ScreenNames.SagaMovieSelection or ScreenNames.MovieLanguageSelection;
}

/*
 * Ties each screen name to the method that builds that screen, so that code elsewhere can open
 * screens by name without knowing their layout classes.
 */
using Cartelera.App.Common;
using Cartelera.App.Shell.Layouts;
using Cartelera.Platform;

namespace Cartelera.App.Shell;

/// <summary>Registers every screen layout of the app by name.</summary>
public static class ScreenLayoutsTable
{
    /// <summary>
    /// Passes the Build methods themselves and calls none of them, so no screen is created here. A
    /// new screen needs its own entry under the name used to load it, and the registration has to
    /// come before the first load of that name.
    /// </summary>
    public static void RegisterAll(Runtime runtime)
    {
        runtime.Layouts.Register(ScreenNames.Start, StartScreenLayout.Build);
        runtime.Layouts.Register(ScreenNames.MovieSelection, MovieSelectionLayout.Build);
        runtime.Layouts.Register(ScreenNames.SeriesSelection, SeriesSelectionLayout.Build);
        runtime.Layouts.Register(ScreenNames.AnimeSelection, AnimeSelectionLayout.Build);
        runtime.Layouts.Register(ScreenNames.DescriptionScene, DescriptionSceneLayout.Build);
        runtime.Layouts.Register(ScreenNames.MovieLanguageSelection, MovieLanguageSelectionLayout.Build);
        runtime.Layouts.Register(ScreenNames.SagaMovieSelection, SagaMovieSelectionLayout.Build);
        runtime.Layouts.Register(ScreenNames.SeriesSeasonSelection, SeriesSeasonSelectionLayout.Build);
        runtime.Layouts.Register(ScreenNames.PlayMovieScene, PlayMovieSceneLayout.Build);
        runtime.Layouts.Register(ScreenNames.PlaySerieScene, PlaySerieSceneLayout.Build);
        runtime.Layouts.Register(ScreenNames.PlayMovieSceneReloaded, PlayMovieSceneReloadedLayout.Build);
        runtime.Layouts.Register(ScreenNames.PlaySerieSceneReloaded, PlaySerieSceneReloadedLayout.Build);
        runtime.Layouts.Register(ScreenNames.SeriesChapterSelection, SeriesChapterSelectionLayout.Build);
        runtime.Layouts.Register(ScreenNames.EpisodeDescription, EpisodeDescriptionLayout.Build);
        runtime.Layouts.Register(ScreenNames.MisDescargas, MisDescargasLayout.Build);
        // This is a template, not a screen: it registers itself, under a name it holds, and is
        // filled in within a screen.
        SeriesChaptersEmptyTemplate.Register(runtime);
    }
}

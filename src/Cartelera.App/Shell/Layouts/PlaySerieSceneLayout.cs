using Cartelera.App.Common;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The chapter player: back and the end panel lead to the chapter list.</summary>
public static class PlaySerieSceneLayout
{
    public static void Build(Screen screen) =>
        PlayerScreenLayout.Build(screen, PlayingTitle.Chapter(screen.Runtime, "Capítulo"), ScreenNames.SeriesChapterSelection, chapter: true);
}

using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The chapter player: back and the end panel lead to the chapter list, or to "Mis descargas" for a chapter played from there.</summary>
public static class PlaySerieSceneLayout
{
    public static void Build(Screen screen)
    {
        var from = screen.Runtime.Shared<SavedChaptersReturn>();
        string back = from.playing ? ScreenNames.MisDescargas : ScreenNames.SeriesChapterSelection;
        from.playing = false;
        PlayerScreenLayout.Build(screen, PlayingTitle.Chapter(screen.Runtime, "Capítulo"), back, chapter: true);
    }
}

using Cartelera.App.Common;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The film player: back leads to the film's details.</summary>
public static class PlayMovieSceneLayout
{
    public static void Build(Screen screen)
    {
        PlayerScreenLayout.Build(screen, PlayingTitle.Film(screen.Runtime, "Película"), ScreenNames.DescriptionScene, chapter: false);

        // Takes away a banner left by the screen before.
        screen.Add(new ScreenObject("Anuncios")).AddComponent(new Ads.AdmobBanner());
    }
}

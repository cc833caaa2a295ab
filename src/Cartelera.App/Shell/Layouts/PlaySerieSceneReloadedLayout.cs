using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The chosen chapter in the web view; leaving goes back to the chapter list.</summary>
public static class PlaySerieSceneReloadedLayout
{
    public static void Build(Screen screen)
    {
        var caption = PlayingTitle.Chapter(screen.Runtime, string.Empty);
        var parts = WebPlayerScreenFrame.Build(screen, caption, navigation => navigation.LoadScene(ScreenNames.SeriesChapterSelection));
        parts.Root.AddComponent(new Ads.AdmobBanner());
        parts.Root.AddComponent(new LinkLoader { moviesList = parts.Films, seriesList = parts.Series, webView = parts.Player });
    }
}

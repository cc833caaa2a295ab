using Cartelera.App.Ads;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Playback;
using Cartelera.App.Startup;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The chosen chapter's details: series poster, display name, season and chapter with the synopsis, and
/// the play control behind the chapter gate, with the chapter's player screen loading in the background.
/// </summary>
public static class EpisodeDescriptionLayout
{
    public static void Build(Screen screen)
    {
        var runtime = screen.Runtime;
        var parts = TitleScreenFrame.Build(screen, "Ficha del capítulo", ScreenNames.SeriesChapterSelection);
        var root = parts.Root;
        var manager = parts.Manager;

        var poster = DetailsScreenParts.Poster(root);
        var image = poster.GetComponent<ImageElement>()!;
        image.PreserveAspect = true;
        var (title, synopsis) = DetailsScreenParts.Texts(root, "TituloSerie", "CAPÍTULO");

        // One press asks for the advertisement and starts the fallback that opens the chapter without one.
        AdmobDesbloquearCapitulos? gate = null;
        var play = DetailsScreenParts.PlayButton(root, "El capítulo empezará después de un breve anuncio.", () =>
        {
            gate?.UnlockVideo();
            gate?.ChangeOnFail();
        });
        ChapterDownloadParts.Add(root, play);
        var player = DetailsScreenParts.BackgroundLoad(root, manager, "Preparando el capítulo…", PlayerScreenFor(new SeriesList(runtime)));
        gate = manager.AddComponent(new AdmobDesbloquearCapitulos { asyncLoad = player });
        manager.AddComponent(new FillDetailsSerie { description = synopsis, titulo = title, emptyPoster = image });
    }

    /// <summary>The player screen for the chosen chapter: the web view player for the link forms it opens itself.</summary>
    public static string PlayerScreenFor(SeriesList series) =>
        WebLinks.OpensInWebView(series.GetChapterLink2()) ? ScreenNames.PlaySerieSceneReloaded : ScreenNames.PlaySerieScene;
}

using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.App.Startup;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The start screen: the app's name, the download progress and the restart button shown after 5 seconds.</summary>
public static class StartScreenLayout
{
    public static void Build(Screen screen)
    {
        var root = screen.Add(new ScreenObject("Fondo"));
        root.Layout.Fill();
        root.AddComponent(new ImageElement { Color = Look.Background, BlocksPointer = false });

        var title = Ui.Label(root, "Titulo", "CARTELERA", 0, 230, DesignCanvas.Width, 100, 84, TextAlign.Center);
        title.Color = Look.Accent;
        title.Bold = true;
        var subtitle = Ui.Label(root, "Subtitulo", "Películas, series y anime", 0, 330, DesignCanvas.Width, 40, 24, TextAlign.Center);
        subtitle.Color = Look.MutedText;

        var bar = root.AddChild("Progreso");
        bar.Layout.At((DesignCanvas.Width - 480) / 2, 420, 480, 8);
        var slider = bar.AddComponent(new ProgressBar { FillColor = Look.Accent, TrackColor = Look.Panel });
        var status = Ui.Label(root, "Estado", "Descargando el catálogo…", 0, 440, DesignCanvas.Width, 36, 18, TextAlign.Center);
        status.Color = Look.MutedText;

        var downloads = root.AddComponent(new DescargarListasInicio { slider = slider });
        root.AddComponent(new QuitOnEscape());
        root.AddComponent(new Ads.AdmobInitialize());
        root.AddComponent(new Ads.InitializeAdsScript { testMode = AppSettings.Of(screen.Runtime).AdsTestMode });
        var restart = Ui.TextButton(root, "Reiniciar", "Reintentar descarga", (DesignCanvas.Width - 260) / 2, 500, 260, 48,
            downloads.ReiniciarDescargas, Look.Accent, 19);
        downloads.botonReiniciar = restart;

        // Saved chapters play without the catalogue server, so they are reachable before the lists arrive.
        var saved = Ui.TextButton(root, "MisDescargas", "Mis descargas", (DesignCanvas.Width - 260) / 2, 570, 260, 48,
            () => MisDescargas.Open(screen.Runtime, ScreenNames.Start), Look.Chip, 19);
        saved.AddComponent(new ShownWhenChaptersSaved());
        // Without saved chapters, the keyboard's first stop is the retry control once it comes up.
        root.AddComponent(new InitialSelection { pick = () => InitialSelection.Ready(saved) ? saved : restart });
    }
}

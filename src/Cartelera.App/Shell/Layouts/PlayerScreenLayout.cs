using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Playback;
using Cartelera.App.Startup;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The video player screens: the video fitted to the window, a tap area over it that toggles the controls,
/// the five control groups (timer, seek bar, volume, playback buttons, top buttons), the hint text, the
/// resume prompt and, for chapters, the end panel. The advertisement was shown before this screen, so the
/// video panel is shown from the start.
/// </summary>
public static class PlayerScreenLayout
{
    public const float BottomBarHeight = 150;

    public static void Build(Screen screen, string title, string backScreen, bool chapter)
    {
        var root = screen.Add(new ScreenObject("Fondo"));
        root.Layout.Fill();
        root.AddComponent(new ImageElement { Color = Rgba.Black, BlocksPointer = false });

        var manager = root.AddChild("GameManager");
        manager.Tag = "gameManager";
        manager.Layout.At(0, 0, 0, 0);
        var films = manager.AddComponent(new MoviesList());
        var series = manager.AddComponent(new SeriesList());
        var navigation = manager.AddComponent(new SceneLoader());

        // A chapter played from the loopback link gets its file from this screen's own server, started before the player.
        if (chapter && SavedChapters.IsServed(screen.Runtime, series.GetChapterLink2()))
        {
            manager.AddComponent(new LocalHost { seriesList = series, url = SavedChapters.ServerUrl(screen.Runtime) });
        }

        var panelVideo = root.AddChild("PanelVideo");
        panelVideo.Layout.Fill();
        var videoObject = panelVideo.AddChild("Video");
        videoObject.Layout.Fill();

        // Before the player on its object, so a pause for the resume prompt comes before the automatic start.
        var loader = videoObject.AddComponent(new LoadLinkVideo { moviesList = films, seriesList = series });
        var video = videoObject.AddComponent(new VideoPlayer { PlayOnPrepared = true });
        var sound = videoObject.AddComponent(new AudioSource { Player = video });
        loader.videoPlayer = video;

        var panelAdmob = Ui.Panel(root, "PanelAnuncio", 0, 0, DesignCanvas.Width, DesignCanvas.Height, Look.Background);
        panelAdmob.Hide();

        var handler = manager.AddComponent(new ControlsHandler { video = video, panelAdmob = panelAdmob, panelVideo = panelVideo });
        var showOnInput = new ShowControlsOnInput { controls = handler };
        var tapArea = root.AddChild("Pantalla");
        tapArea.Layout.Fill();

        // Tab and the arrows pass the video by: it is the pointer's way to the controls.
        tapArea.AddComponent(new Button { Selectable = false }).OnTapped(showOnInput.NoteTap).OnTapped(handler.ShowHideControls);

        // Drawn over the picture while paused, under the controls.
        var pauseMark = Ui.Panel(root, "MarcaPausa", (DesignCanvas.Width - 120) / 2, (DesignCanvas.Height - 120) / 2, 120, 120, new Rgba(0, 0, 0, 150), 60);
        pauseMark.GetComponent<ImageElement>()!.BlocksPointer = false;
        Ui.Panel(pauseMark, "Barra1", 38, 32, 16, 56, Look.Text, 3).GetComponent<ImageElement>()!.BlocksPointer = false;
        Ui.Panel(pauseMark, "Barra2", 66, 32, 16, 56, Look.Text, 3).GetComponent<ImageElement>()!.BlocksPointer = false;
        pauseMark.Hide();

        var hintObject = Ui.Panel(root, "TextoAyuda", 140, DesignCanvas.Height - 250, DesignCanvas.Width - 280, 64, new Rgba(16, 16, 20, 200), 12);
        var hintLabel = Ui.Label(hintObject, "Texto", string.Empty, 20, 0, DesignCanvas.Width - 360, 64, 17, TextAlign.Center);
        hintLabel.Wrap = true;
        hintObject.AddComponent(new InstructiveText { textField1 = hintLabel });
        Ui.TextButton(hintObject, "CerrarAyuda", "×", DesignCanvas.Width - 330, 16, 32, 32, handler.HideHelp, Look.Chip, 18);
        loader.instructiveText = hintObject;
        handler.instructiveText = hintObject;

        // The timer group carries the bottom shade, drawn before the other bottom groups, so it hides with them.
        var timer = root.AddChild("Tiempo");
        timer.Layout.At(0, DesignCanvas.Height - BottomBarHeight, DesignCanvas.Width, BottomBarHeight);
        var shade = Ui.Panel(timer, "Sombra", 0, 0, DesignCanvas.Width, BottomBarHeight, new Rgba(0, 0, 0, 150));
        shade.GetComponent<ImageElement>()!.BlocksPointer = false;
        var timerObject = timer.AddChild("Texto");
        timerObject.Layout.At(40, 10, 600, 56);
        var timerText = timerObject.AddComponent(new TextLabel(string.Empty, 18) { Bold = true, VerticalAlign = VerticalAlign.Bottom });
        loader.timerText = timerText;

        var trackObject = root.AddChild("BarraProgreso");
        trackObject.Layout.At(40, DesignCanvas.Height - 76, DesignCanvas.Width - 80, 14);
        var seek = trackObject.AddComponent(new Slider { FillColor = Look.Accent, TrackColor = new Rgba(255, 255, 255, 70) });

        var volumeObject = root.AddChild("Volumen");
        volumeObject.Layout.At(DesignCanvas.Width - 260, DesignCanvas.Height - 46, 220, 30);
        var volumeLabel = Ui.Label(volumeObject, "Icono", "Volumen", 0, 0, 80, 30, 15);
        volumeLabel.Color = Look.MutedText;
        var volumeSlider = volumeObject.AddChild("Deslizador");
        volumeSlider.Layout.At(86, 10, 134, 10);
        var audioVolume = volumeSlider.AddComponent(new Slider { FillColor = Look.Text, TrackColor = new Rgba(255, 255, 255, 70) });
        audioVolume.SetValueWithoutNotify(1);

        var track = trackObject.AddComponent(new Track { sound = sound, audioVolume = audioVolume, video = video });
        audioVolume.ValueChanged += _ => track.Volume();

        var buttons = root.AddChild("Botones");
        buttons.Layout.At(40, DesignCanvas.Height - 56, 860, 46);
        var play = Ui.TextButton(buttons, "Reproducir", "▶  Reproducir", 0, 0, 170, 46, video.Play, Look.Accent, 18);
        var pause = Ui.TextButton(buttons, "Pausa", "II  Pausa", 0, 0, 170, 46, video.Pause, Look.Accent, 18);
        Ui.TextButton(buttons, "Avanzar", "+2 s", 186, 0, 100, 46, loader.AdvanceTwoSeconds, Look.Chip, 18);
        loader.playButton = play.GetComponent<Button>();
        loader.pauseButton = pause.GetComponent<Button>();
        root.AddComponent(new PlayPauseSelection { play = play, pause = pause });

        // The notice component comes last (it reads what the keys did); the choices reach it through this.
        PlayerOsd? osd = null;
        void Say(string text) => osd?.Say(text);
        string titleKey = chapter ? new SeriesList(screen.Runtime).State.currentSerie : new MoviesList(screen.Runtime).State.currentMovie;
        var tracks = root.AddComponent(new PlayerTracks { video = video, titleKey = titleKey, say = Say });
        var speed = root.AddComponent(new PlayerSpeed { video = video, say = Say });
        var menus = new List<PlayerMenu>();
        PlayerMenu BarMenu(string name, string caption, float x, float w, float listWidth, Func<IReadOnlyList<PlayerMenuItem>> items)
        {
            var menu = new PlayerMenu { x = x, width = listWidth, items = items, group = menus };
            var opener = Ui.TextButton(buttons, name, caption, x, 0, w, 46, menu.Toggle, Look.Chip, 17);
            menu.opener = opener;
            menu.panel = Ui.Panel(buttons, "Menu" + name, x, -100, listWidth, 100, Look.Panel, 12);
            menus.Add(menu);
            return menu;
        }

        BarMenu("Audio", "Audio", 310, 130, 300, tracks.AudioItems);
        BarMenu("Subtitulos", "Subtítulos", 456, 160, 300, tracks.SubtitleItems);
        var speedMenu = BarMenu("Velocidad", "Velocidad 1×", 632, 210, 210, speed.Items);
        speed.caption = speedMenu.opener!.FindChild("Texto")!.GetComponent<TextLabel>();

        var topButtons = Ui.Panel(root, "BotonesSuperiores", 0, 0, DesignCanvas.Width, 72, new Rgba(0, 0, 0, 150));
        topButtons.GetComponent<ImageElement>()!.BlocksPointer = false;
        var back = Ui.TextButton(topButtons, "Volver", "←  Volver", 20, 16, 120, 40, () => navigation.LoadScene(backScreen), Look.Chip, 18);
        var heading = Ui.Label(topButtons, "Titulo", title, 160, 0, DesignCanvas.Width - 320, 72, 22);
        heading.Bold = true;

        handler.timer = timer;
        handler.track = trackObject;
        handler.volume = volumeObject;
        handler.buttons = buttons;
        handler.topButtons = topButtons;

        var prompts = new List<ScreenObject> { panelAdmob };
        if (chapter)
        {
            var next = manager.AddComponent(new LoadNextChapter());
            var ended = Ui.Panel(root, "PanelFinal", DesignCanvas.Width - 460, 100, 420, 220, Look.Panel, 16);
            var endedText = Ui.Label(ended, "Mensaje", "El capítulo está terminando", 24, 18, 372, 40, 22);
            endedText.Bold = true;
            var nextButton = Ui.TextButton(ended, "SiguienteCapitulo", "Siguiente capítulo  ▶", 24, 84, 372, 46, next.LoadNextEpisode, Look.Accent, 17);
            // Enter at the end of a chapter goes on to the next one, as a tap on the panel does.
            root.AddComponent(new SelectWhenShown { panel = ended, control = nextButton });
            Ui.TextButton(ended, "VerCapitulos", "Ver capítulos", 24, 146, 180, 46, () => navigation.LoadScene(backScreen), Look.Chip, 17);
            // The panel comes back every frame near the end, so it offers no way to close it and leaves the keys alone.
            loader.endedInfo = ended;
        }

        var ask = Ui.Panel(root, "PanelContinuar", 0, 0, DesignCanvas.Width, DesignCanvas.Height, new Rgba(8, 8, 10, 225));
        var box = Ui.Panel(ask, "Caja", (DesignCanvas.Width - 560) / 2, 240, 560, 220, Look.Panel, 18);
        var question = Ui.Label(box, "Pregunta", "¿Continuar donde lo dejaste?", 0, 30, 560, 50, 28, TextAlign.Center);
        question.Bold = true;
        var resume = Ui.TextButton(box, "Continuar", "Continuar", 40, 130, 220, 54, loader.ResumePlay, Look.Accent, 19);
        root.AddComponent(new SelectWhenShown { panel = ask, control = resume });
        root.AddComponent(new ResumeQuestion { panel = ask, question = question, loader = loader, chapter = chapter });
        root.AddComponent(new WatchProgress { loader = loader, video = video, chapter = chapter });
        Ui.TextButton(box, "DesdeElPrincipio", "Desde el principio", 300, 130, 220, 54, loader.HideAskResumePanel, Look.Chip, 19);
        ask.Hide();
        loader.askResumePanel = ask;
        prompts.Add(ask);

        prompts.AddRange(menus.Select(m => m.panel!));
        root.AddComponent(new PlayerKeys { video = video, loadLinkVideo = loader, audioVolume = audioVolume, prompts = prompts, backScreen = backScreen, tracks = tracks, speed = speed });

        // After the player's keys, so a key that closes a menu does not act as well.
        foreach (var menu in menus)
        {
            root.AddComponent(menu);
        }

        root.AddComponent(new PauseMark { video = video, mark = pauseMark, prompts = prompts });
        root.AddComponent(new SubtitleIndex { video = video });
        root.AddComponent(new VideoEnd { video = video, controls = handler, loader = loader, film = !chapter, backControl = back });

        // What a key did, said over the video while the controls are hidden.
        var notice = Ui.Panel(root, "AvisoTecla", (DesignCanvas.Width - 480) / 2, 96, 480, 56, new Rgba(16, 16, 20, 210), 14);
        notice.GetComponent<ImageElement>()!.BlocksPointer = false;
        var noticeText = Ui.Label(notice, "Texto", string.Empty, 0, 0, 480, 56, 22, TextAlign.Center);
        noticeText.Bold = true;
        osd = root.AddComponent(new PlayerOsd { controls = handler, video = video, audioVolume = audioVolume, notice = notice, noticeText = noticeText });

        // Last of the key handlers: a key does its own work first, then brings the controls back.
        root.AddComponent(showOnInput);
    }
}

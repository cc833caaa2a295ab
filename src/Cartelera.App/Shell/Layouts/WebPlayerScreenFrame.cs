/*
 * Builds what the web player screens have in common and returns the objects their layouts go on to
 * wire. The player component is created before the buttons, since their handlers are its methods,
 * and it receives the control group and the question at the end, once those exist. Leaving takes
 * two steps: the exit button only calls the player, and the caller's leave action runs from the
 * question's "Sí" button.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.App.Startup;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>
/// The frame of both web view player screens: the view's area (the canvas minus the control column on the
/// right, which the view's right margin leaves free), the column with the back and menu controls, the
/// control group (size and reload) and the closing question shown while the view is hidden.
/// </summary>
public static class WebPlayerScreenFrame
{
    /// <summary>
    /// Taken from the web view's own right margin, so the column and the space left free for it
    /// change together.
    /// </summary>
    public const float ColumnWidth = SampleWebView.RightMargin;

    public static WebPlayerScreenParts Build(Screen screen, string caption, Action<SceneLoader> leave)
    {
        var root = screen.Add(new ScreenObject("Fondo"));
        root.Layout.Fill();
        root.AddComponent(new ImageElement { Color = Look.Background, BlocksPointer = false });

        var manager = root.AddChild("GameManager");
        manager.Tag = "gameManager";
        manager.Layout.At(0, 0, 0, 0);
        var films = manager.AddComponent(new MoviesList());
        var series = manager.AddComponent(new SeriesList());
        manager.AddComponent(new SagasList());
        var navigation = manager.AddComponent(new SceneLoader());

        // Seen only until the page's first picture covers it, or for good where no view can be made.
        float viewWidth = DesignCanvas.Width - ColumnWidth;
        // Inset by 40 on both sides of the view's area, hence the width of viewWidth - 80.
        var title = Ui.Label(root, "Titulo", caption, 40, (DesignCanvas.Height / 2) - 30, viewWidth - 80, 60, 26, TextAlign.Center);
        title.Color = Look.MutedText;

        var column = Ui.Panel(root, "Columna", viewWidth, 0, ColumnWidth, DesignCanvas.Height, Look.Bar);
        var player = root.AddComponent(new SampleWebView());

        var back = ColumnButton(column, "Volver", "← Salir", 12, player.ShowHideVideo, Look.Accent);
        // The screen's back control is the exit button itself, so both lead to the closing
        // question instead of leaving at once.
        screen.BackControl = back;
        ColumnButton(column, "Menu", "Menú", 60, player.ShowControls, Look.Chip);

        var controls = column.AddChild("Controles");
        // The buttons inside are placed relative to this group: "+" at 30 lies 150 down the
        // column. The last one ends at 178, well within the height of 300.
        controls.Layout.At(0, 120, ColumnWidth, 300);
        var sizeLabel = Ui.Label(controls, "Tamano", "Tamaño", 0, 0, ColumnWidth, 28, 14, TextAlign.Center);
        sizeLabel.Color = Look.MutedText;
        ColumnButton(controls, "Agrandar", "+", 30, player.IncreaseSize, Look.Chip, 24);
        ColumnButton(controls, "Reducir", "–", 78, player.DecreaseSize, Look.Chip, 24);
        ColumnButton(controls, "Recargar", "Recargar", 138, player.RestarPage, Look.Chip, 13);

        // Centred in the view's area, not in the whole canvas, so it stays clear of the column.
        var question = Ui.Panel(root, "PreguntaCerrar", (viewWidth - 560) / 2, (DesignCanvas.Height - 230) / 2, 560, 230, Look.Panel, 16);
        var ask = Ui.Label(question, "Pregunta", "¿Quieres cerrar el reproductor?", 0, 28, 560, 40, 26, TextAlign.Center);
        ask.Bold = true;
        var note = Ui.Label(question, "Aviso", "Si sales, volverás a la pantalla anterior.", 0, 74, 560, 30, 17, TextAlign.Center);
        note.Color = Look.MutedText;
        // The action runs on the tap and gets this screen's SceneLoader, which lets each player
        // screen choose where to return.
        var yes = Ui.TextButton(question, "Si", "Sí, salir", 60, 140, 200, 52, () => leave(navigation), Look.Accent, 19);
        root.AddComponent(new SelectWhenShown { panel = question, control = yes });
        // Calls the same player method as the exit button. With both buttons 200 wide, the panel
        // keeps 60 free at each side and 40 between them.
        Ui.TextButton(question, "No", "Seguir viendo", 300, 140, 200, 52, player.ShowHideVideo, Look.Chip, 19);
        question.Hide();

        player.BaseUrl = AppSettings.Of(screen.Runtime).SampleWebViewBaseUrl;
        // The player needs these references to reach the group and the question; they can be set
        // only now because both were built after it.
        player.controls = controls;
        player.AskClosingPlayer = question;

        return new WebPlayerScreenParts { Root = root, Films = films, Series = series, Navigation = navigation, Player = player };
    }

    /// <summary>
    /// Centres a button in the column by leaving 6 free on each side; y is relative to the given
    /// parent, which may be the column or the control group.
    /// </summary>
    private static ScreenObject ColumnButton(ScreenObject parent, string name, string text, float y, Action tap, Rgba color, float fontSize = 15) =>
        Ui.TextButton(parent, name, text, 6, y, ColumnWidth - 12, 40, tap, color, fontSize);
}

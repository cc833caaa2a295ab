/*
 * Builds a dimmed full-screen panel with a centred box and two answer buttons, then adds the
 * RemovalQuestion component that receives the panel and buttons and handles their taps.
 */
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The question over the whole screen before a saved chapter is removed, with "Sí" and "No".</summary>
public static class RemovalQuestionParts
{
    public static RemovalQuestion Add(ScreenObject root)
    {
        var cover = Ui.Panel(root, "PreguntaEliminar", 0, 0, DesignCanvas.Width, DesignCanvas.Height, new Rgba(8, 8, 10, 225));
        var box = Ui.Panel(cover, "Caja", (DesignCanvas.Width - 560) / 2, 240, 560, 220, Look.Panel, 18);
        var text = Ui.Label(box, "Pregunta", RemovalQuestion.QuestionText, 0, 30, 560, 50, 26, TextAlign.Center);
        text.Bold = true;
        // The buttons must exist before the component that holds them, so their handlers capture
        // this variable and read it at tap time, when it is already assigned.
        RemovalQuestion? question = null;
        // Two 220-wide buttons with 40 before, between and after them fill the 560-wide box: 40 +
        // 220 + 40 + 220 + 40.
        var yes = Ui.TextButton(box, "Si", "Sí", 40, 130, 220, 54, () => question?.Yes(), Look.Accent, 19);
        var no = Ui.TextButton(box, "No", "No", 300, 130, 220, 54, () => question?.No(), Look.Chip, 19);
        question = root.AddComponent(new RemovalQuestion { panel = cover, yesButton = yes, noButton = no });
        return question;
    }
}

/*
 * Lays out the saved-chapters screen on top of the title frame, whose root, manager and back
 * button it reuses. The scroll area, empty-list label and removal question are built first, then
 * handed to one MisDescargas component on the manager, which works on them from there.
 */
using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>"Mis descargas": the scrolling list of saved chapters, a line when there are none, and the removal question.</summary>
public static class MisDescargasLayout
{
    public const float ListX = 160;
    public const float ListY = Look.TopBarHeight + 70;
    public const float ListW = 960;
    public const float ListH = DesignCanvas.Height - ListY - 24;

    public static void Build(Screen screen)
    {
        // Declared before the frame because the back action captures it, while the component needs
        // the frame's manager and back button. Until it is assigned below, back does nothing.
        MisDescargas? downloads = null;
        var parts = TitleScreenFrame.Build(screen, "Mis descargas", ScreenNames.Start, back: () => downloads?.Back());
        var root = parts.Root;

        var hint = Ui.Label(root, "Ayuda", "Capítulos guardados en este equipo: se ven sin conexión.", ListX, Look.TopBarHeight + 24, ListW, 30, 17);
        hint.Color = Look.MutedText;

        var viewport = root.AddChild("Capitulos");
        viewport.Layout.At(ListX, ListY, ListW + 4, ListH);
        var scroll = viewport.AddComponent(new ScrollArea { WheelStep = 80 });
        var content = viewport.AddChild("Lista");
        content.Layout.At(0, 0, ListW, 0);
        content.AddComponent(new StackLayout { Spacing = 12, Padding = 2 });
        scroll.Content = content;
        // Stands 16 units right of the list: 160 + 960 + 16 = 1136.
        var bar = Ui.Panel(root, "BarraCapitulos", ListX + ListW + 16, ListY, 6, ListH, Look.Panel, 3);
        scroll.Bar = bar.AddComponent(new ScrollBar());

        var empty = Ui.Label(root, "SinCapitulos", MisDescargas.EmptyText, 0, ListY + 120, DesignCanvas.Width, 40, 22, TextAlign.Center);
        empty.Color = Look.MutedText;
        empty.Object.Hide();

        var question = RemovalQuestionParts.Add(root);
        downloads = parts.Manager.AddComponent(new MisDescargas
        {
            list = content,
            emptyText = empty,
            question = question,
            backButton = parts.BackButton,
        });
        // The pick runs when called, not here, so it sees the rows present at that moment. With no
        // selectable row the back button takes the selection, leaving the keyboard a control to
        // start on.
        parts.Manager.AddComponent(new InitialSelection
        {
            pick = () => InitialSelection.FirstSelectable(content) ?? parts.BackButton,
        });
    }
}

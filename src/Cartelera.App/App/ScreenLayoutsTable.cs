/*
 * Gives the runtime a builder for the start screen, a filled background with the title as its
 * child; CarteleraApp.Register calls RegisterAll after storing the settings.
 */
using Cartelera.Platform;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.App;

/// <summary>Registers every screen layout of the app by name.</summary>
public static class ScreenLayoutsTable
{
    public static void RegisterAll(Runtime runtime)
    {
        runtime.Layouts.Register(ScreenNames.Start, screen =>
        {
            var root = screen.Add(new Platform.Screens.ScreenObject("Fondo"));
            root.Layout.Fill();
            root.AddComponent(new ImageElement { Color = Rgba.FromHex(0x101014) });
            var title = root.AddChild("Titulo");
            // As wide as the canvas, so the centred text falls in its middle.
            title.Layout.At(0, 260, DesignCanvas.Width, 90);
            title.AddComponent(new TextLabel("Cartelera", 72) { Align = TextAlign.Center, Bold = true });
        });
    }
}

/*
 * Registers two layouts with a runtime: a scrolling grid of posters with titles, and a screen with
 * just a filled background. Register hands over callbacks that build the object trees, so a caller
 * registers first and then loads a screen by its name. The grid's callback decodes the same JPEG
 * once per entry, which makes image decoding part of the cost of building that screen.
 */
using System.Globalization;
using Cartelera.Platform;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Bench;

/// <summary>A poster grid of 300 entries (60 in view at 1280x720) and an empty screen to leave it for.</summary>
public static class BenchScreens
{
    public const string Grid = "BenchGrid";
    public const string Empty = "BenchEmpty";
    public const int Entries = 300;

    public static void Register(Runtime runtime, byte[] posterJpeg)
    {
        runtime.Layouts.Register(Empty, screen =>
        {
            var root = screen.Add(new ScreenObject("Vacio"));
            root.Layout.Fill();
            root.AddComponent(new ImageElement { Color = Rgba.FromHex(0x101014) });
        });
        runtime.Layouts.Register(Grid, screen =>
        {
            var root = screen.Add(new ScreenObject("Fondo"));
            root.Layout.Fill();
            root.AddComponent(new ImageElement { Color = Rgba.FromHex(0x0E0E12) });
            var view = root.AddChild("Vista");
            view.Layout.Fill();
            var area = view.AddComponent(new ScrollArea());
            var content = view.AddChild("Contenido");
            content.Layout.At(0, 0, DesignCanvas.Width, 0);
            // Twelve cells of 97 and eleven gaps of 8 take 1,252; with a padding of 12 at both
            // sides that is 1,276, just inside a width of 1,280. The 300 entries fill 25 rows.
            content.AddComponent(new GridLayout { CellWidth = 97, CellHeight = 130, SpacingX = 8, SpacingY = 8, Padding = 12, Columns = 12 });
            area.Content = content;
            for (int i = 0; i < Entries; i++)
            {
                var entry = content.AddChild("Peli" + i.ToString(CultureInfo.InvariantCulture));
                entry.AddComponent(new Button());
                var poster = entry.AddChild("Poster");
                poster.Layout.At(0, 0, 97, 104);
                var img = poster.AddComponent(new ImageElement { CornerRadius = 6, PreserveAspect = false });
                var label = entry.AddChild("Titulo");
                // The title starts 2 below the poster and ends at 106 + 22 = 128, inside the cell
                // height of 130.
                label.Layout.At(0, 106, 97, 22);
                label.AddComponent(new TextLabel("Película número " + (i + 1).ToString(CultureInfo.InvariantCulture), 12));

                // Each entry gets its own image, as posters fetched one by one would be.
                if (runtime.Images.Decode(posterJpeg) is { } image)
                {
                    // When the decode gives null the entry stays, only without a sprite.
                    img.Sprite = Sprite.Whole(image);
                }
            }
        });
    }
}

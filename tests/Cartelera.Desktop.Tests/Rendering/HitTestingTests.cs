/*
 * Checks that hit testing and drawing agree on what a scroll area shows. ListOverButton builds a
 * list of ten rows that is taller than its view, with a button right below the view where the
 * hidden rows would reach. HitAt takes a canvas point to the window and back before asking for the
 * hit, so the window's transform is tested too. The last test builds the draw list from the same
 * screen.
 */
using System.Numerics;
using Cartelera.Desktop.Rendering;
using Cartelera.Desktop.Tests.TestSupport;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Tests.Rendering;

/// <summary>A window pixel, mapped onto the canvas, hits what is drawn there, and never what a scroll area clips away.</summary>
public class HitTestingTests
{
    // 1920x1080 draws the canvas at 1.5 times its size.
    private static readonly CanvasTransform s_window = CanvasTransform.ForWindow(1920, 1080);

    /// <summary>
    /// The view covers y 100 to 200 and the button y 200 to 300. Rows are 40 high, so Fila2 spans
    /// 180 to 220 and runs over the button.
    /// </summary>
    private static TestHost ListOverButton(out ScrollArea area)
    {
        ScrollArea? made = null;
        var host = Screens.Show(screen =>
        {
            var root = screen.Add(new ScreenObject("Raiz"));
            root.Layout.Fill();
            root.At("Debajo", 100, 200, 200, 100).AddComponent(new Button());
            var view = root.At("Lista", 100, 100, 200, 100);
            view.AddComponent(new ImageElement());
            made = view.AddComponent(new ScrollArea());
            var content = view.At("Filas", 0, 0, 200, 0);
            content.AddComponent(new StackLayout { Spacing = 0 });
            made.Content = content;
            for (int i = 0; i < 10; i++)
            {
                // The row is given no width; the hits expected at x 150 rely on the stack layout
                // widening it.
                var row = content.At("Fila" + i, 0, 0, 0, 40);
                row.AddComponent(new Button());
                row.AddComponent(new TextLabel("Fila " + i, 10));
            }
        });
        area = made!;
        return host;
    }

    private static string? HitAt(TestHost host, float canvasX, float canvasY)
    {
        var window = s_window.ToWindow(new Vector2(canvasX, canvasY));
        return host.Runtime.Input.HitTest(s_window.ToCanvas(window))?.Name;
    }

    /// <summary>
    /// At y 210 Fila2 would be hit if it were not clipped at 200, so the button must answer. At x
    /// 50 there is neither list nor button.
    /// </summary>
    [Theory]
    [InlineData(150, 110, "Fila0")]
    [InlineData(150, 190, "Fila2")]
    [InlineData(150, 210, "Debajo")]
    [InlineData(50, 150, null)]
    public void HitTest_ThroughTheWindowTransformFindsOnlyWhatTheListShows(float x, float y, string? expected)
    {
        using var host = ListOverButton(out _);

        Assert.Equal(expected, HitAt(host, x, y));
    }

    [Fact]
    public void HitTest_AfterScrollingFindsTheRowNowInView()
    {
        using var host = ListOverButton(out var area);

        area.ScrollBy(0, 80);
        host.StepFrame();

        // With 80 scrolled, y 110 is 90 into the rows, in Fila2 (80 to 120), and y 190 is 170 into
        // them, in Fila4 (160 to 200).
        Assert.Equal("Fila2", HitAt(host, 150, 110));
        Assert.Equal("Fila4", HitAt(host, 150, 190));
    }

    [Fact]
    public void Build_ClipsTheListAndLeavesOutRowsItHides()
    {
        using var host = ListOverButton(out _);
        var builder = new DrawListBuilder(new FakeMeasurer(), new FakeTextures());

        var list = builder.Build(host.Runtime, s_window, 0);

        var texts = list.OfType<DrawCommand.Text>().Select(t => t.Value).ToList();
        // Fila 2 is partly in view and stays; Fila 3 would start 120 down a view 100 high and is
        // left out.
        Assert.Equal(["Fila 0", "Fila 1", "Fila 2"], texts);
        // The view at 100,100 of size 200x100, times 1.5.
        Assert.Contains(new DrawCommand.Clip(new RectF(150, 150, 300, 150)), list);
    }
}

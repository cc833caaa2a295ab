/*
 * Checks the mapping between the 1280 by 720 design canvas and a window of another size or shape.
 * ForWindow picks one scale and the offsets that centre the canvas, ToWindow and ToCanvas convert
 * points with them, and the tests compare the results with figures worked out by hand.
 */
using System.Numerics;
using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Layout;

namespace Cartelera.Desktop.Tests.Rendering;

public class CanvasTransformTests
{
    /// <summary>
    /// For 1000 by 1000 the width decides: 1000 / 1280 is 0.78125, the canvas is 562.5 high, and
    /// half of the remaining 437.5 is 218.75. The expected offset is the whole pixel below, 218.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(640, 360, 0.5, 0, 0)]
    [InlineData(1280, 800, 1.0, 0, 40)]
    [InlineData(2000, 720, 1.0, 360, 0)]
    [InlineData(1000, 1000, 0.78125, 0, 218)]
    public void ForWindow_ScalesUniformlyAndCentresWithBars(float w, float h, float scale, float ox, float oy)
    {
        var t = CanvasTransform.ForWindow(w, h);

        Assert.Equal(scale, t.Scale, 5);
        Assert.Equal(ox, t.OffsetX);
        Assert.Equal(oy, t.OffsetY);
        var v = t.Viewport;
        Assert.True(v.Right <= w + 0.01f && v.Bottom <= h + 0.01f, "the canvas fits inside the window");
        Assert.True(Math.Abs(v.Width - w) < 0.01f || Math.Abs(v.Height - h) < 0.01f, "one side fills the window");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(1000, 1000)]
    [InlineData(3000, 900)]
    public void ToCanvas_UndoesToWindow(float w, float h)
    {
        var t = CanvasTransform.ForWindow(w, h);
        foreach (var p in new[] { Vector2.Zero, new Vector2(DesignCanvas.Width, DesignCanvas.Height), new Vector2(321.5f, 77.25f) })
        {
            var back = t.ToCanvas(t.ToWindow(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }
    }

    [Fact]
    public void ToCanvas_PointerOnABarFallsOutsideTheCanvas()
    {
        var t = CanvasTransform.ForWindow(1280, 800);

        // The top bar is 40 px high at scale 1, so y 10 becomes -30.
        var top = t.ToCanvas(new Vector2(640, 10));

        Assert.True(top.Y < 0);
    }

    /// <summary>
    /// A scale of 0 taken from an empty window could not be undone by ToCanvas, so scale 1 without
    /// offsets is expected.
    /// </summary>
    [Fact]
    public void ForWindow_MinimisedWindowGivesAUsableTransform()
    {
        var t = CanvasTransform.ForWindow(0, 0);

        Assert.Equal(1, t.Scale);
        Assert.Equal(new Vector2(5, 5), t.ToCanvas(new Vector2(5, 5)));
    }
}

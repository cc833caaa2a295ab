using System.Numerics;
using Cartelera.Platform.Layout;

namespace Cartelera.Desktop.Rendering;

/// <summary>
/// Maps the design canvas onto a window with one uniform scale, centred, with bars on the spare sides,
/// and maps window pixels back onto the canvas through the same scale.
/// </summary>
public readonly record struct CanvasTransform(float Scale, float OffsetX, float OffsetY)
{
    public static CanvasTransform ForWindow(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new CanvasTransform(1, 0, 0);
        }

        float scale = Math.Min(windowWidth / DesignCanvas.Width, windowHeight / DesignCanvas.Height);
        float ox = (windowWidth - (DesignCanvas.Width * scale)) / 2;
        float oy = (windowHeight - (DesignCanvas.Height * scale)) / 2;
        return new CanvasTransform(scale, MathF.Floor(ox), MathF.Floor(oy));
    }

    /// <summary>The canvas's own rectangle in window pixels.</summary>
    public RectF Viewport => ToWindow(new RectF(0, 0, DesignCanvas.Width, DesignCanvas.Height));

    public Vector2 ToWindow(Vector2 canvas) => new(OffsetX + (canvas.X * Scale), OffsetY + (canvas.Y * Scale));

    public RectF ToWindow(RectF canvas) =>
        new(OffsetX + (canvas.X * Scale), OffsetY + (canvas.Y * Scale), canvas.Width * Scale, canvas.Height * Scale);

    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);
}

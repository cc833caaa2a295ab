using Cartelera.Platform.Layout;
using Cartelera.Platform.Media;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Rendering;

/// <summary>
/// One drawing operation in window pixels. Commands are plain values, so two frames that would draw the
/// same picture give equal lists, and the window can skip drawing the second.
/// </summary>
public abstract record DrawCommand
{
    /// <summary>Restricts what follows to a rectangle.</summary>
    public sealed record Clip(RectF Rect) : DrawCommand;

    public sealed record Fill(RectF Rect, Rgba Color, float Radius) : DrawCommand;

    public sealed record Outline(RectF Rect, Rgba Color, float Radius, float Thickness) : DrawCommand;

    public sealed record Circle(float X, float Y, float Radius, Rgba Color) : DrawCommand;

    /// <summary>One line of text; Y is the top of the glyph box.</summary>
    public sealed record Text(string Value, float X, float Y, float PixelSize, bool Bold, Rgba Color) : DrawCommand;

    /// <summary>
    /// A video player's picture of <paramref name="Width"/> x <paramref name="Height"/> pixels fitted into
    /// <paramref name="Dest"/>; the window turns it into a texture or puts the picture straight into the window.
    /// </summary>
    public sealed record Video(VideoPlayer Player, RectF Dest, int Width, int Height) : DrawCommand;

    /// <summary>A texture; <paramref name="Version"/> changes when the same texture holds a new picture (video).</summary>
    public sealed record Texture(TextureHandle Handle, RectF Source, RectF Dest, Rgba Tint, float Radius, long Version = 0) : DrawCommand;
}

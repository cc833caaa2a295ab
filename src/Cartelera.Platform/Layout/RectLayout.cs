namespace Cartelera.Platform.Layout;

/// <summary>
/// Where an object sits inside its parent: a fixed rectangle from the parent's top-left corner,
/// or stretched over the parent with margins on each stretched axis.
/// </summary>
public sealed class RectLayout
{
    public float X { get; set; }

    public float Y { get; set; }

    public float Width { get; set; }

    public float Height { get; set; }

    public bool StretchX { get; set; }

    public bool StretchY { get; set; }

    public float MarginLeft { get; set; }

    public float MarginRight { get; set; }

    public float MarginTop { get; set; }

    public float MarginBottom { get; set; }

    public RectLayout At(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
        StretchX = StretchY = false;
        return this;
    }

    public RectLayout Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        StretchX = StretchY = true;
        MarginLeft = left;
        MarginTop = top;
        MarginRight = right;
        MarginBottom = bottom;
        return this;
    }

    public RectF Resolve(RectF parent)
    {
        float x = StretchX ? parent.X + MarginLeft : parent.X + X;
        float w = StretchX ? Math.Max(0, parent.Width - MarginLeft - MarginRight) : Width;
        float y = StretchY ? parent.Y + MarginTop : parent.Y + Y;
        float h = StretchY ? Math.Max(0, parent.Height - MarginTop - MarginBottom) : Height;
        return new RectF(x, y, w, h);
    }
}

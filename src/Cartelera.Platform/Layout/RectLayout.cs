/*
 * Holds an object's placement settings and turns them into a canvas rectangle. At selects the
 * fixed mode and Fill the stretched one, while Resolve combines the settings with the parent's
 * rectangle, each axis on its own. The placement setters go through Set, which tells Owner only
 * about real differences, so a layout group can write the same positions on each pass without
 * causing another.
 */
namespace Cartelera.Platform.Layout;

/// <summary>
/// Where an object sits inside its parent: a fixed rectangle from the parent's top-left corner,
/// or stretched over the parent with margins on each stretched axis.
/// </summary>
public sealed class RectLayout
{
    private float _x;
    private float _y;
    private float _width;
    private float _height;
    private bool _stretchX;
    private bool _stretchY;
    private float _marginLeft;
    private float _marginRight;
    private float _marginTop;
    private float _marginBottom;

    public float X { get => _x; set => Set(ref _x, value); }

    public float Y { get => _y; set => Set(ref _y, value); }

    public float Width { get => _width; set => Set(ref _width, value); }

    public float Height { get => _height; set => Set(ref _height, value); }

    public bool StretchX { get => _stretchX; set => Set(ref _stretchX, value); }

    public bool StretchY { get => _stretchY; set => Set(ref _stretchY, value); }

    public float MarginLeft { get => _marginLeft; set => Set(ref _marginLeft, value); }

    public float MarginRight { get => _marginRight; set => Set(ref _marginRight, value); }

    public float MarginTop { get => _marginTop; set => Set(ref _marginTop, value); }

    public float MarginBottom { get => _marginBottom; set => Set(ref _marginBottom, value); }

    /// <summary>The object placed by this layout; a change tells its screen to lay out again.</summary>
    internal Screens.ScreenObject? Owner { get; set; }

    /// <summary>
    /// Margins keep their stored values here, but Resolve ignores them until an axis is stretched
    /// again.
    /// </summary>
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

    /// <summary>
    /// On a stretched axis the margins decide both position and size: a parent 300 wide with
    /// margins 10 and 20 gives 270. Margins larger than the parent give size 0 instead of a
    /// negative one.
    /// </summary>
    public RectF Resolve(RectF parent)
    {
        float x = StretchX ? parent.X + MarginLeft : parent.X + X;
        float w = StretchX ? Math.Max(0, parent.Width - MarginLeft - MarginRight) : Width;
        float y = StretchY ? parent.Y + MarginTop : parent.Y + Y;
        float h = StretchY ? Math.Max(0, parent.Height - MarginTop - MarginBottom) : Height;
        return new RectF(x, y, w, h);
    }

    /// <summary>
    /// With no Owner the value is stored and nobody is told.
    /// </summary>
    private void Set(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            Owner?.LayoutChanged();
        }
    }

    private void Set(ref bool field, bool value)
    {
        if (field != value)
        {
            field = value;
            Owner?.LayoutChanged();
        }
    }
}

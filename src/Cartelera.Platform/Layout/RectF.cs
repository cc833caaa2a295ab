/*
 * Carries the rectangles that the layout pass resolves, clips and scrolls; operations return new
 * values.
 */
namespace Cartelera.Platform.Layout;

/// <summary>An axis-aligned rectangle in canvas units; Y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static readonly RectF Empty = new(0, 0, 0, 0);

    public float Right => X + Width;

    public float Bottom => Y + Height;

    /// <summary>
    /// The right and bottom edges are outside, so neighbours sharing an edge never both contain a
    /// point.
    /// </summary>
    public bool Contains(float px, float py) => px >= X && px < Right && py >= Y && py < Bottom;

    public bool Overlaps(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    /// <summary>
    /// Without common area the result has zero size, never a negative one.
    /// </summary>
    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return r <= x || b <= y ? new RectF(x, y, 0, 0) : new RectF(x, y, r - x, b - y);
    }

    public RectF Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);
}

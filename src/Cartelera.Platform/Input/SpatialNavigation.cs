using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Input;

/// <summary>
/// Where the arrow, page and end keys move the selected control, from the rectangles of the last layout:
/// an arrow goes to the nearest selectable control whose centre lies that way, preferring the one most in
/// line (so a grid moves by tile and row, a list by row); Page Up/Down move by the height of the scroll
/// area around the selection, and Home/End go to the first and last control of that area.
/// </summary>
public static class SpatialNavigation
{
    private const float OffLine = 100_000;

    /// <summary>
    /// The shown selectable controls of a screen, in tree order; when a panel covers the whole canvas and
    /// takes the pointer (a question over the screen), only the controls on the last such panel.
    /// </summary>
    public static List<ScreenObject> Candidates(Screen screen)
    {
        var all = new List<ScreenObject>();
        ScreenObject? cover = null;
        var inCover = new List<ScreenObject>();
        foreach (var o in screen.Walk())
        {
            if (o.Parent is not null && IsCover(o))
            {
                cover = o;
                inCover = new List<ScreenObject>();
            }

            if (o.GetComponent<ISelectable>() is { CanSelect: true } && o.Rect.Width > 0 && o.Rect.Height > 0)
            {
                all.Add(o);
                if (cover is not null && IsInside(o, cover))
                {
                    inCover.Add(o);
                }
            }
        }

        return inCover.Count > 0 ? inCover : all;
    }

    /// <summary>
    /// The control an arrow leads to from <paramref name="from"/>, or null when nothing lies that way. Controls
    /// of the same scroll area come first, scrolled out of view or not; the arrow leaves the area at its edge.
    /// </summary>
    public static ScreenObject? Toward(IReadOnlyList<ScreenObject> all, ScreenObject from, Key arrow)
    {
        if (AreaOf(from) is { } area && Nearest(all.Where(o => AreaOf(o) == area), from, arrow) is { } inside)
        {
            return inside;
        }

        return Nearest(all, from, arrow);
    }

    private static ScreenObject? Nearest(IEnumerable<ScreenObject> all, ScreenObject from, Key arrow)
    {
        var a = from.Rect;
        ScreenObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var o in all)
        {
            if (o == from)
            {
                continue;
            }

            var b = o.Rect;
            float along, across;
            switch (arrow)
            {
                case Key.Right:
                    along = b.X - a.Right;
                    across = Gap(a.Y, a.Bottom, b.Y, b.Bottom);
                    if (Cx(b) <= Cx(a) + 1)
                    {
                        continue;
                    }

                    break;
                case Key.Left:
                    along = a.X - b.Right;
                    across = Gap(a.Y, a.Bottom, b.Y, b.Bottom);
                    if (Cx(b) >= Cx(a) - 1)
                    {
                        continue;
                    }

                    break;
                case Key.Down:
                    along = b.Y - a.Bottom;
                    across = Gap(a.X, a.Right, b.X, b.Right);
                    if (Cy(b) <= Cy(a) + 1)
                    {
                        continue;
                    }

                    break;
                case Key.Up:
                    along = a.Y - b.Bottom;
                    across = Gap(a.X, a.Right, b.X, b.Right);
                    if (Cy(b) >= Cy(a) - 1)
                    {
                        continue;
                    }

                    break;
                default:
                    return null;
            }

            // Out of line costs more than distance, so the next tile of the row wins over a nearer one below;
            // a control in line at all (overlapping on the cross axis) wins over every one off the line, so Right
            // from a menu goes to the search field beside it, not to a chip of the bar below that starts under it.
            float centreOffset = arrow is Key.Left or Key.Right ? MathF.Abs(Cy(b) - Cy(a)) : MathF.Abs(Cx(b) - Cx(a));
            float score = Math.Max(0, along) + (across * 4) + (centreOffset * 0.1f) + (across > 0 ? OffLine : 0);
            if (score < bestScore)
            {
                bestScore = score;
                best = o;
            }
        }

        return best;
    }

    /// <summary>Page Up/Down: the control about one viewport further in the same scroll area, or its last (first) one.</summary>
    public static ScreenObject? ByPage(IReadOnlyList<ScreenObject> all, ScreenObject from, int direction)
    {
        var area = AreaOf(from);
        float page = area?.Object.Rect.Height ?? DesignCanvas.Height;
        var same = all.Where(o => AreaOf(o) == area).ToList();
        float targetY = Cy(from.Rect) + (direction * page);
        ScreenObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var o in same)
        {
            float dy = Cy(o.Rect) - Cy(from.Rect);
            if (o == from || Math.Sign(dy) != Math.Sign(direction) || MathF.Abs(dy) < 1)
            {
                continue;
            }

            // Not past a page, and in the column of the selection.
            float over = direction > 0 ? Cy(o.Rect) - targetY : targetY - Cy(o.Rect);
            float score = (over > 1 ? 10_000 + over : -MathF.Abs(dy)) + (MathF.Abs(Cx(o.Rect) - Cx(from.Rect)) * 0.01f);
            if (score < bestScore)
            {
                bestScore = score;
                best = o;
            }
        }

        return best;
    }

    /// <summary>Home/End: the first or last control of the scroll area around the selection (of the screen when none).</summary>
    public static ScreenObject? ToEnd(IReadOnlyList<ScreenObject> all, ScreenObject? from, bool last)
    {
        var area = from is null ? null : AreaOf(from);
        var same = all.Where(o => AreaOf(o) == area).ToList();
        return same.Count == 0 ? null : last ? same[^1] : same[0];
    }

    /// <summary>The nearest scroll area above an object, or null.</summary>
    public static ScrollArea? AreaOf(ScreenObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<ScrollArea>() is { } area)
            {
                return area;
            }
        }

        return null;
    }

    private static bool IsCover(ScreenObject o) =>
        o.Rect.X <= 0 && o.Rect.Y <= 0 && o.Rect.Right >= DesignCanvas.Width && o.Rect.Bottom >= DesignCanvas.Height
        && o.GetComponent<ImageElement>() is { BlocksPointer: true };

    private static bool IsInside(ScreenObject o, ScreenObject holder)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p == holder)
            {
                return true;
            }
        }

        return false;
    }

    private static float Cx(RectF r) => r.X + (r.Width / 2);

    private static float Cy(RectF r) => r.Y + (r.Height / 2);

    // How far apart two spans are on the cross axis; 0 when they overlap.
    private static float Gap(float a0, float a1, float b0, float b1) => Math.Max(0, Math.Max(a0, b0) - Math.Min(a1, b1));
}

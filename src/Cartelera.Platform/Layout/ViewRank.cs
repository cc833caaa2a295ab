using Cartelera.Platform.Http;
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Layout;

/// <summary>The rank of a request for what an object shows, from where the last layout pass put the object.</summary>
public static class ViewRank
{
    /// <summary>
    /// <see cref="RequestRank.OnScreen"/> while any of the object lies inside its clip (the view of its scroll
    /// area, or the canvas); out of view, 1 + its distance from that view in canvas units; an object not laid out
    /// since it was last shown, <see cref="RequestRank.Unplaced"/>.
    /// </summary>
    public static int Of(ScreenObject o)
    {
        if (!o.ShownInTree || o.FirstLaidOutFrame < 0)
        {
            return RequestRank.Unplaced;
        }

        var (rect, view) = (o.Rect, o.ClipRect);
        if (rect.Overlaps(view))
        {
            return RequestRank.OnScreen;
        }

        float dx = Math.Max(0, Math.Max(view.X - rect.Right, rect.X - view.Right));
        float dy = Math.Max(0, Math.Max(view.Y - rect.Bottom, rect.Y - view.Bottom));
        double away = Math.Ceiling(dx + dy);
        // Written so that a rectangle of no number (NaN) ranks last, not first.
        return away < RequestRank.Unplaced - 2 ? 1 + (int)away : RequestRank.Unplaced - 1;
    }
}

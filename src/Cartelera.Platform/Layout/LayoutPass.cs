using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Layout;

/// <summary>
/// Gives every shown object its rectangle once per frame, with or without a window. The renderer draws
/// from these rectangles and adds no rule of its own. An image first laid out in frame F becomes
/// prepared for drawing in frame F + 1, after the per-frame steps, whether or not it is scrolled into view.
/// </summary>
public static class LayoutPass
{
    public static void Run(Screen screen, long frame, List<ImageElement> firstLaidOut)
    {
        var canvas = new RectF(0, 0, DesignCanvas.Width, DesignCanvas.Height);
        foreach (var root in screen.Roots)
        {
            if (root.ShownSelf)
            {
                Place(root, canvas, canvas, frame, firstLaidOut);
            }
        }
    }

    private static void Place(ScreenObject o, RectF parent, RectF clip, long frame, List<ImageElement> firstLaidOut)
    {
        var rect = o.Layout.Resolve(parent);
        ILayoutGroup? group = null;
        foreach (var c in o.Components)
        {
            if (c is ILayoutGroup g)
            {
                group = g;
                break;
            }
        }

        if (group is not null)
        {
            float h = group.Arrange(o, rect.Width);
            bool fit = group is GridLayout { FitHeight: true } || group is StackLayout { FitHeight: true };
            if (fit && !o.Layout.StretchY)
            {
                o.Layout.Height = h;
                rect = rect with { Height = h };
            }
        }

        if (o.Parent?.GetComponent<ScrollArea>() is { } area && area.Content == o)
        {
            var (dx, dy) = area.UpdateExtents(parent, rect);
            rect = rect.Offset(-dx, -dy);
        }

        o.Rect = rect;
        o.ClipRect = clip;
        if (o.FirstLaidOutFrame < 0)
        {
            o.FirstLaidOutFrame = frame;
            foreach (var c in o.Components)
            {
                if (c is ImageElement img)
                {
                    firstLaidOut.Add(img);
                }
            }
        }

        var childClip = clip;
        foreach (var c in o.Components)
        {
            if (c is ScrollArea or ClipRegion)
            {
                childClip = clip.Intersect(rect);
                break;
            }
        }

        foreach (var child in o.Children)
        {
            if (child.ShownSelf)
            {
                Place(child, rect, childClip, frame, firstLaidOut);
            }
        }
    }
}

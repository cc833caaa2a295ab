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
        var roots = screen.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].ShownSelf)
            {
                Place(roots[i], canvas, canvas, frame, firstLaidOut);
            }
        }
    }

    private static void Place(ScreenObject o, RectF parent, RectF clip, long frame, List<ImageElement> firstLaidOut)
    {
        var rect = o.Layout.Resolve(parent);
        var components = o.ComponentList;
        ILayoutGroup? group = null;
        bool clips = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ILayoutGroup g when group is null:
                    group = g;
                    break;
                case ScrollArea or ClipRegion:
                    clips = true;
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
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ImageElement img)
                {
                    firstLaidOut.Add(img);
                }
            }
        }

        var childClip = clips ? clip.Intersect(rect) : clip;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ShownSelf)
            {
                Place(children[i], rect, childClip, frame, firstLaidOut);
            }
        }
    }
}

using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Layout;

/// <summary>Stacks shown children top to bottom (or left to right), each keeping its own size.</summary>
public sealed class StackLayout : Component, ILayoutGroup
{
    public bool Horizontal { get; set; }

    public float Spacing { get; set; } = 8;

    public float Padding { get; set; }

    /// <summary>Stretch each child across the container (width for a vertical stack).</summary>
    public bool StretchChildren { get; set; } = true;

    public bool FitHeight { get; set; } = true;

    public float Arrange(ScreenObject container, float width)
    {
        float pos = Padding;
        float tallest = 0;
        foreach (var child in container.Children)
        {
            if (!child.ShownSelf)
            {
                continue;
            }

            var l = child.Layout;
            if (Horizontal)
            {
                l.At(pos, Padding, l.Width, l.Height);
                pos += l.Width + Spacing;
                tallest = Math.Max(tallest, l.Height);
            }
            else
            {
                float w = StretchChildren ? width - (2 * Padding) : l.Width;
                float h = l.Height;

                // A child that grows to its own content is measured now, so this frame stacks what follows it
                // on its height of this frame, not the last one.
                if (!l.StretchY && FittingGroup(child) is { } group)
                {
                    h = group.Arrange(child, w);
                }

                l.At(StretchChildren ? Padding : l.X, pos, w, h);
                pos += h + Spacing;
            }
        }

        return Horizontal ? tallest + (2 * Padding) : Math.Max(0, pos - Spacing + Padding);
    }

    private static ILayoutGroup? FittingGroup(ScreenObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is GridLayout { FitHeight: true } or StackLayout { FitHeight: true })
            {
                return (ILayoutGroup)c;
            }

            if (c is ILayoutGroup)
            {
                return null;
            }
        }

        return null;
    }
}

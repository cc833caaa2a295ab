/*
 * Places shown children one after another along one axis, inset by Padding and separated by
 * Spacing. Arrange moves a position past each child, writes the child's rectangle through
 * RectLayout.At and returns the height used, which the layout pass applies when FitHeight is set.
 * In a vertical stack it first arranges a child's own group found by FittingGroup, so nested
 * stacks and grids are measured from the inside out.
 */
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Layout;

/// <summary>Stacks shown children top to bottom (or left to right), each keeping its own size.</summary>
public sealed class StackLayout : Component, ILayoutGroup
{
    private bool _fitHeight = true;
    private bool _stretchChildren = true;
    private float _padding;
    private float _spacing = 8;
    private bool _horizontal;

    public bool Horizontal
    {
        get => _horizontal;
        set
        {
            if (_horizontal != value)
            {
                _horizontal = value;
                MarkLayoutChanged();
            }
        }
    }

    public float Spacing
    {
        get => _spacing;
        set
        {
            if (_spacing != value)
            {
                _spacing = value;
                MarkLayoutChanged();
            }
        }
    }

    public float Padding
    {
        get => _padding;
        set
        {
            if (_padding != value)
            {
                _padding = value;
                MarkLayoutChanged();
            }
        }
    }

    /// <summary>Stretch each child across the container (width for a vertical stack).</summary>
    public bool StretchChildren
    {
        get => _stretchChildren;
        set
        {
            if (_stretchChildren != value)
            {
                _stretchChildren = value;
                MarkLayoutChanged();
            }
        }
    }

    public bool FitHeight
    {
        get => _fitHeight;
        set
        {
            if (_fitHeight != value)
            {
                _fitHeight = value;
                MarkLayoutChanged();
            }
        }
    }

    public float Arrange(ScreenObject container, float width)
    {
        float pos = Padding;
        float tallest = 0;
        var children = container.ChildList;
        for (int k = 0; k < children.Count; k++)
        {
            var child = children[k];
            if (!child.ShownSelf)
            {
                continue;
            }

            var l = child.Layout;
            if (Horizontal)
            {
                // At clears both stretch flags, so children in a row keep their stored width and
                // height.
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

        // The position ends one Spacing too far, so that is taken off before the bottom padding:
        // two children of 40 with padding 10 and spacing 8 reach 106 and return 108. An empty
        // stack with the default values would give -8, hence the minimum of 0.
        return Horizontal ? tallest + (2 * Padding) : Math.Max(0, pos - Spacing + Padding);
    }

    /// <summary>
    /// The first layout group decides, as in the layout pass, which arranges only that one. If it
    /// does not fit its height the result is null, even when a fitting group follows, and the
    /// child's stored height is used.
    /// </summary>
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

/*
 * Lays out a container's shown children in equal cells, left to right and then down. The layout
 * pass calls Arrange with the container's resolved width; Arrange takes the column count from
 * ColumnsFor, writes each child's rectangle through RectLayout.At and returns the height the rows
 * need, which the pass applies when FitHeight is set. The setters report a layout change only when
 * the value differs, so assigning the same value again asks for nothing.
 */
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Layout;

/// <summary>Places shown children in rows of fixed cells; hidden children leave no gap.</summary>
public sealed class GridLayout : Component, ILayoutGroup
{
    private bool _fitHeight = true;
    private bool _center = true;
    private int _columns;
    private float _padding = 12;
    private float _spacingY = 12;
    private float _spacingX = 12;
    private float _cellHeight = 256;
    private float _cellWidth = 146;

    public float CellWidth
    {
        get => _cellWidth;
        set
        {
            if (_cellWidth != value)
            {
                _cellWidth = value;
                MarkLayoutChanged();
            }
        }
    }

    public float CellHeight
    {
        get => _cellHeight;
        set
        {
            if (_cellHeight != value)
            {
                _cellHeight = value;
                MarkLayoutChanged();
            }
        }
    }

    public float SpacingX
    {
        get => _spacingX;
        set
        {
            if (_spacingX != value)
            {
                _spacingX = value;
                MarkLayoutChanged();
            }
        }
    }

    public float SpacingY
    {
        get => _spacingY;
        set
        {
            if (_spacingY != value)
            {
                _spacingY = value;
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

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int Columns
    {
        get => _columns;
        set
        {
            if (_columns != value)
            {
                _columns = value;
                MarkLayoutChanged();
            }
        }
    }

    /// <summary>Centre the rows horizontally inside the container.</summary>
    public bool Center
    {
        get => _center;
        set
        {
            if (_center != value)
            {
                _center = value;
                MarkLayoutChanged();
            }
        }
    }

    /// <summary>Grow the container's height to the rows it holds (for scroll content).</summary>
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

    /// <summary>
    /// Without a fixed count, n columns take n cells but only n - 1 spacings, so one spacing is
    /// added to the inner width before dividing. At the defaults a width of 1280 gives (1280 - 24 +
    /// 12) / 158 = 8.02, cut to 8. The minimum of 1 keeps Arrange from dividing by zero in a narrow
    /// container.
    /// </summary>
    public int ColumnsFor(float width)
    {
        if (Columns > 0)
        {
            return Columns;
        }

        return Math.Max(1, (int)((width - (2 * Padding) + SpacingX) / (CellWidth + SpacingX)));
    }

    public float Arrange(ScreenObject container, float width)
    {
        int cols = ColumnsFor(width);
        float rowWidth = (cols * CellWidth) + ((cols - 1) * SpacingX);
        // A row wider than the container still starts at Padding and runs over on the right.
        float left = Center ? Math.Max(Padding, (width - rowWidth) / 2) : Padding;
        int i = 0;
        var children = container.ChildList;
        for (int k = 0; k < children.Count; k++)
        {
            var child = children[k];
            if (!child.ShownSelf)
            {
                continue;
            }

            int row = i / cols, col = i % cols;
            // At also clears the child's stretch flags, so the cell size replaces whatever size
            // the child had.
            child.Layout.At(left + (col * (CellWidth + SpacingX)), Padding + (row * (CellHeight + SpacingY)), CellWidth, CellHeight);
            i++;
        }

        // Rounds up to whole rows: 9 shown children in 8 columns give (9 + 7) / 8 = 2.
        int rows = (i + cols - 1) / cols;
        return rows == 0 ? 0 : (2 * Padding) + (rows * CellHeight) + ((rows - 1) * SpacingY);
    }
}

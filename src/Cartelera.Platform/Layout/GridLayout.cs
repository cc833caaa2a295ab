using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Layout;

/// <summary>Places shown children in rows of fixed cells; hidden children leave no gap.</summary>
public sealed class GridLayout : Component, ILayoutGroup
{
    public float CellWidth { get; set; } = 146;

    public float CellHeight { get; set; } = 256;

    public float SpacingX { get; set; } = 12;

    public float SpacingY { get; set; } = 12;

    public float Padding { get; set; } = 12;

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    /// <summary>Centre the rows horizontally inside the container.</summary>
    public bool Center { get; set; } = true;

    /// <summary>Grow the container's height to the rows it holds (for scroll content).</summary>
    public bool FitHeight { get; set; } = true;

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
        float left = Center ? Math.Max(Padding, (width - rowWidth) / 2) : Padding;
        int i = 0;
        foreach (var child in container.Children)
        {
            if (!child.ShownSelf)
            {
                continue;
            }

            int row = i / cols, col = i % cols;
            child.Layout.At(left + (col * (CellWidth + SpacingX)), Padding + (row * (CellHeight + SpacingY)), CellWidth, CellHeight);
            i++;
        }

        int rows = (i + cols - 1) / cols;
        return rows == 0 ? 0 : (2 * Padding) + (rows * CellHeight) + ((rows - 1) * SpacingY);
    }
}

/*
 * Lists the vertical placements; TextLabel starts at Middle, not at the zero value Top.
 */
namespace Cartelera.Platform.Widgets;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

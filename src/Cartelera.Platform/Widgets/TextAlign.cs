/*
 * Lists the horizontal placements for a TextLabel, which starts at Left.
 */
namespace Cartelera.Platform.Widgets;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

namespace Cartelera.Desktop.Rendering;

/// <summary>Widths of text in window pixels, as the drawing font will lay it out.</summary>
public interface ITextMeasurer
{
    float Measure(string text, float pixelSize, bool bold);
}

using Cartelera.Desktop.Rendering;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>Every letter is half the pixel size wide (bold a little wider), so widths are easy to reckon.</summary>
public sealed class FakeMeasurer : ITextMeasurer
{
    public float Measure(string text, float pixelSize, bool bold) =>
        TextLayout.Elements(text).Count * pixelSize * (bold ? 0.6f : 0.5f);
}

using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>
/// Gives a scroll area's content the height its wrapped label needs, estimated from the text's length,
/// so a long synopsis can be scrolled to its end. The layout pass does not measure text.
/// </summary>
public sealed class WrappedTextHeight : Component
{
    public TextLabel? label;
    public float minHeight;

    /// <summary>Average glyph width as a share of the font size, generous so the end is never cut.</summary>
    public float glyphWidth = 0.56f;
    public float lineSpacing = 1.35f;

    private string? _measured;

    protected override void OnFrame()
    {
        if (label is null || label.Text == _measured)
        {
            return;
        }

        _measured = label.Text;
        float width = Object.Layout.Width > 0 ? Object.Layout.Width : Object.Rect.Width;
        int perLine = Math.Max(1, (int)(width / (label.FontSize * glyphWidth)));
        int lines = 0;
        foreach (var paragraph in label.Text.Split('\n'))
        {
            lines += Math.Max(1, (int)Math.Ceiling(paragraph.Length / (double)perLine));
        }

        Object.Layout.Height = Math.Max(minHeight, (lines * label.FontSize * lineSpacing) + label.FontSize);
    }
}

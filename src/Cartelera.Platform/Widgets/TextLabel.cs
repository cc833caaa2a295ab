using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>A text label drawn inside its object's rectangle: aligned, wrapped if asked, cut with an ellipsis when it does not fit.</summary>
public sealed class TextLabel : Component
{
    public TextLabel()
    {
    }

    public TextLabel(string text, float fontSize = 20)
    {
        Text = text;
        FontSize = fontSize;
    }

    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 20;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Align { get; set; } = TextAlign.Left;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    public bool Wrap { get; set; }

    public bool Bold { get; set; }
}

/*
 * Holds the text and style settings of a label and contains no drawing code itself. Property
 * setters hand their backing field to the inherited SetVisual, so changes should go through the
 * properties rather than write the fields directly.
 */
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>A text label drawn inside its object's rectangle: aligned, wrapped if asked, cut with an ellipsis when it does not fit.</summary>
public sealed class TextLabel : Component
{
    private string _text = string.Empty;
    private float _fontSize = 20;
    private Rgba _color = Rgba.White;
    private TextAlign _align = TextAlign.Left;
    private VerticalAlign _verticalAlign = VerticalAlign.Middle;
    private bool _wrap;
    private bool _bold;

    public TextLabel()
    {
    }

    /// <summary>
    /// Assigns through the properties, so SetVisual already runs inside the constructor, before
    /// AddComponent can have received the label; it must therefore work without an owning object.
    /// </summary>
    public TextLabel(string text, float fontSize = 20)
    {
        Text = text;
        FontSize = fontSize;
    }

    public string Text
    {
        get => _text;
        set => SetVisual(ref _text, value);
    }

    public float FontSize
    {
        get => _fontSize;
        set => SetVisual(ref _fontSize, value);
    }

    public Rgba Color
    {
        get => _color;
        set => SetVisual(ref _color, value);
    }

    public TextAlign Align
    {
        get => _align;
        set => SetVisual(ref _align, value);
    }

    public VerticalAlign VerticalAlign
    {
        get => _verticalAlign;
        set => SetVisual(ref _verticalAlign, value);
    }

    public bool Wrap
    {
        get => _wrap;
        set => SetVisual(ref _wrap, value);
    }

    public bool Bold
    {
        get => _bold;
        set => SetVisual(ref _bold, value);
    }
}

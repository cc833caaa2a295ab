using Cartelera.Platform.Imaging;
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>
/// An image element: a sprite tinted by a colour, or a plain colour when it has no sprite.
/// It is prepared for drawing from the frame after it was first laid out while shown, until it is hidden.
/// </summary>
public sealed class ImageElement : Component
{
    private Sprite? _sprite;
    private Rgba _color = Rgba.White;
    private bool _preserveAspect = true;
    private bool _cover;
    private float _cornerRadius;

    public Sprite? Sprite
    {
        get => _sprite;
        set => SetVisual(ref _sprite, value);
    }

    public Rgba Color
    {
        get => _color;
        set => SetVisual(ref _color, value);
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetVisual(ref _preserveAspect, value);
    }

    /// <summary>Fill the rectangle, cropping the sprite, instead of fitting inside it.</summary>
    public bool Cover
    {
        get => _cover;
        set => SetVisual(ref _cover, value);
    }

    public float CornerRadius
    {
        get => _cornerRadius;
        set => SetVisual(ref _cornerRadius, value);
    }

    /// <summary>Takes pointer hits, so what lies beneath is not pressed (panels, posters).</summary>
    public bool BlocksPointer { get; set; } = true;

    public bool IsPreparedForDrawing { get; internal set; }

    protected override void OnDisable() => IsPreparedForDrawing = false;
}

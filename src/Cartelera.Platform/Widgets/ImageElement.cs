using Cartelera.Platform.Imaging;
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>
/// An image element: a sprite tinted by a colour, or a plain colour when it has no sprite.
/// It is prepared for drawing from the frame after it was first laid out while shown, until it is hidden.
/// </summary>
public sealed class ImageElement : Component
{
    public Sprite? Sprite { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    public bool PreserveAspect { get; set; } = true;

    /// <summary>Fill the rectangle, cropping the sprite, instead of fitting inside it.</summary>
    public bool Cover { get; set; }

    public float CornerRadius { get; set; }

    /// <summary>Takes pointer hits, so what lies beneath is not pressed (panels, posters).</summary>
    public bool BlocksPointer { get; set; } = true;

    public bool IsPreparedForDrawing { get; internal set; }

    protected override void OnDisable() => IsPreparedForDrawing = false;
}

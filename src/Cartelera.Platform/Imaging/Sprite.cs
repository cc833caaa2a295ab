namespace Cartelera.Platform.Imaging;

/// <summary>A region of an image, with a pivot in normalised image coordinates.</summary>
public sealed record Sprite(Image Image, float X, float Y, float Width, float Height, float PivotX = 0, float PivotY = 0)
{
    /// <summary>A sprite over the whole image, pivot at the bottom-left corner.</summary>
    public static Sprite Whole(Image image) => new(image, 0, 0, image.Width, image.Height);
}

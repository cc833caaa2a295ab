namespace Cartelera.Platform.Imaging;

/// <summary>The image formats the app takes. Every other body (GIF, WebP, BMP, ICO, …) is not an image to it.</summary>
public enum ImageKind
{
    Jpeg,
    Png,
}

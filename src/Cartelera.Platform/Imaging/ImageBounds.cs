namespace Cartelera.Platform.Imaging;

/// <summary>
/// The largest images the app takes, in pixels. A JPEG is decoded at the decoder's own reduced scale
/// (down to an eighth on a side), so what counts is the size it decodes at; a PNG decodes whole.
/// An image over these bounds does not decode: it is treated as a body that is not an image.
/// </summary>
public static class ImageBounds
{
    /// <summary>The longest side of any image.</summary>
    public const int MaxSide = 16384;

    /// <summary>Pixels of the smallest decode an image allows: 16 Mpx, 64 MB of RGBA.</summary>
    public const long MaxDecodedPixels = 16L * 1024 * 1024;

    /// <summary>The reduced scale a JPEG decoder reaches on its own: one eighth on a side.</summary>
    public const int JpegMaxReduction = 8;

    /// <summary>True when an image of this size and kind can be decoded within the bounds.</summary>
    public static bool Allows(int width, int height, bool jpeg)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            return false;
        }

        int r = jpeg ? JpegMaxReduction : 1;
        long w = (width + r - 1) / r, h = (height + r - 1) / r;
        return w * h <= MaxDecodedPixels;
    }
}

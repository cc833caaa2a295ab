namespace Cartelera.Platform.Imaging;

/// <summary>
/// The largest images the app takes, by what their decode really allocates, decided from the header before any
/// pixel is decoded: the picture at the scale it is decoded at (a JPEG down to an eighth on a side, a PNG whole)
/// and the steps that halve it, plus what the format makes the decoder hold besides (the full-size coefficients of
/// a JPEG of several scans, the rows of an interlaced PNG). An image over these bounds is a body that is not an image.
/// </summary>
public static class ImageBounds
{
    /// <summary>The longest side of any image.</summary>
    public const int MaxSide = 16384;

    /// <summary>What one decode may allocate: a PNG of 12 Mpx with its halving steps, a progressive 4:2:0 JPEG of 21 Mpx.</summary>
    public const long MaxDecodeBytes = 64L << 20;

    /// <summary>What every decode under way at once may allocate together: as much as the largest decode, which then runs alone.</summary>
    public const long DecodeBudgetBytes = MaxDecodeBytes;

    /// <summary>The reduced scale a JPEG decoder reaches on its own: one eighth on a side.</summary>
    public const int JpegMaxReduction = 8;

    /// <summary>True when the image can be decoded within the bounds (at its smallest decode).</summary>
    public static bool Allows(ImageHeader header)
    {
        if (header.Width <= 0 || header.Height <= 0 || header.Width > MaxSide || header.Height > MaxSide)
        {
            return false;
        }

        var (w, h) = SmallestDecode(header);
        return DecodeBytes(header, w, h) <= MaxDecodeBytes;
    }

    /// <summary>The smallest size the decoder itself decodes the image at.</summary>
    public static (int Width, int Height) SmallestDecode(ImageHeader header)
    {
        int r = header.Kind == ImageKind.Jpeg ? JpegMaxReduction : 1;
        return ((header.Width + r - 1) / r, (header.Height + r - 1) / r);
    }

    /// <summary>Bytes a decode of the image at <paramref name="width"/> × <paramref name="height"/> allocates, at most.</summary>
    public static long DecodeBytes(ImageHeader header, int width, int height)
    {
        // The picture in RGBA and the halving steps after it (a quarter, a sixteenth, …: a third more at most).
        long picture = 4L * width * height;
        long bytes = picture + (picture / 3);
        long fullWidth = header.Width, fullHeight = header.Height;
        if (header.Kind == ImageKind.Jpeg)
        {
            int maxH = 1, maxV = 1;
            foreach (var (h, v) in header.Components)
            {
                maxH = Math.Max(maxH, h);
                maxV = Math.Max(maxV, v);
            }

            foreach (var (h, v) in header.Components)
            {
                // Blocks of 8×8 coefficients of 2 bytes, padded to whole sampling units.
                long blocksWide = RoundUp(CeilDiv(CeilDiv(fullWidth * h, maxH), 8), h);
                long blocksHigh = RoundUp(CeilDiv(CeilDiv(fullHeight * v, maxV), 8), v);
                bytes += header.MultiScan ? blocksWide * blocksHigh * 128 : blocksWide * v * 128 * 2;
            }
        }
        else
        {
            bytes += (header.Interlaced ? fullHeight : 2) * fullWidth * header.SourceBytesPerPixel;
        }

        return bytes;
    }

    private static long CeilDiv(long a, long b) => (a + b - 1) / b;

    private static long RoundUp(long a, long unit) => CeilDiv(a, unit) * unit;
}

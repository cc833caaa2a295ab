namespace Cartelera.Platform.Imaging;

/// <summary>
/// Checks the structure of a JPEG or PNG body and reads its size, without decoding pixels:
/// the headless decoder, and the first check of the desktop one. Images over <see cref="ImageBounds"/>
/// are refused, and a JPEG keeps only the segments a decoder needs (comments and foreign application
/// data can pad a small picture to many megabytes).
/// </summary>
public sealed class ImageHeaderDecoder : IImageDecoder
{
    private static readonly byte[] s_pngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public Image? Decode(byte[] bytes)
    {
        if (bytes is null)
        {
            return null;
        }

        var size = ReadSize(bytes);
        if (size is not { } s || !ImageBounds.Allows(s.Width, s.Height, IsJpeg(bytes)))
        {
            return null;
        }

        return new Image(s.Width, s.Height, IsJpeg(bytes) ? JpegSegments.WithoutPadding(bytes) : bytes);
    }

    public static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8;

    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> b)
    {
        if (b.Length > 8 && b[..8].SequenceEqual(s_pngSignature))
        {
            return ReadPng(b);
        }

        if (b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            return ReadJpeg(b);
        }

        return null;
    }

    private static (int, int)? ReadPng(ReadOnlySpan<byte> b)
    {
        // IHDR must come first; IEND must close the file, or the body was cut short.
        if (b.Length < 33 || b[12] != 'I' || b[13] != 'H' || b[14] != 'D' || b[15] != 'R')
        {
            return null;
        }

        int w = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
        int h = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
        var tail = b[^8..^4];
        bool ended = tail[0] == 'I' && tail[1] == 'E' && tail[2] == 'N' && tail[3] == 'D';
        return w > 0 && h > 0 && ended ? (w, h) : null;
    }

    private static (int, int)? ReadJpeg(ReadOnlySpan<byte> b)
    {
        int i = 2;
        (int, int)? size = null;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF)
            {
                return null;
            }

            byte marker = b[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }

            if (marker == 0xD9)
            {
                return size;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }

            int len = (b[i + 2] << 8) | b[i + 3];
            if (len < 2 || i + 2 + len > b.Length)
            {
                return null;
            }

            bool sof = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (sof && len >= 7)
            {
                int h = (b[i + 5] << 8) | b[i + 6];
                int w = (b[i + 7] << 8) | b[i + 8];
                if (w <= 0 || h <= 0)
                {
                    return null;
                }

                size = (w, h);
            }

            i += 2 + len;
            if (marker == 0xDA)
            {
                // Entropy-coded data runs to the end marker; a body cut short has none.
                return size is not null && EndsWithEoi(b) ? size : null;
            }
        }

        return null;
    }

    private static bool EndsWithEoi(ReadOnlySpan<byte> b)
    {
        for (int j = b.Length - 2; j >= Math.Max(0, b.Length - 64); j--)
        {
            if (b[j] == 0xFF && b[j + 1] == 0xD9)
            {
                return true;
            }
        }

        return false;
    }
}

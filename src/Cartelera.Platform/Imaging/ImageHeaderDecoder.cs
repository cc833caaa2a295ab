namespace Cartelera.Platform.Imaging;

/// <summary>
/// Checks the structure of a JPEG or PNG body and reads its header, without decoding pixels: the headless decoder,
/// and the first check of the desktop one. Images over <see cref="ImageBounds"/> are refused, and so is any JPEG
/// the decoder would not take (lossless, hierarchical, not 8 bits, two frame headers), and a JPEG keeps only the
/// segments a decoder needs (comments and foreign application data can pad a small picture to many megabytes).
/// </summary>
public sealed class ImageHeaderDecoder : IImageDecoder
{
    private static readonly byte[] s_pngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public Image? Decode(byte[] bytes)
    {
        if (bytes is null || ReadHeader(bytes) is not { } header || !ImageBounds.Allows(header))
        {
            return null;
        }

        return new Image(header.Width, header.Height, header.Kind == ImageKind.Jpeg ? JpegSegments.WithoutPadding(bytes) : bytes);
    }

    public static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8;

    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> b) => ReadHeader(b) is { } h ? (h.Width, h.Height) : null;

    /// <summary>The header of a whole JPEG or PNG body, or null for anything else (another format, cut short, malformed).</summary>
    public static ImageHeader? ReadHeader(ReadOnlySpan<byte> b)
    {
        if (b.Length > 8 && b[..8].SequenceEqual(s_pngSignature))
        {
            return ReadPng(b);
        }

        return IsJpeg(b) ? ReadJpeg(b) : null;
    }

    private static ImageHeader? ReadPng(ReadOnlySpan<byte> b)
    {
        // IHDR must come first; IEND must close the file, or the body was cut short.
        if (b.Length < 33 || b[12] != 'I' || b[13] != 'H' || b[14] != 'D' || b[15] != 'R')
        {
            return null;
        }

        int w = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
        int h = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
        int depth = b[24];
        int channels = b[25] switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        bool depthFits = b[25] switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        var tail = b[^8..^4];
        bool ended = tail[0] == 'I' && tail[1] == 'E' && tail[2] == 'N' && tail[3] == 'D';
        if (w <= 0 || h <= 0 || channels == 0 || !depthFits || b[28] > 1 || !ended)
        {
            return null;
        }

        return new ImageHeader(ImageKind.Png, w, h) { SourceBytesPerPixel = ((channels * depth) + 7) / 8, Interlaced = b[28] == 1 };
    }

    private static ImageHeader? ReadJpeg(ReadOnlySpan<byte> b)
    {
        int i = 2;
        ImageHeader? frame = null;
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

            if (marker is 0xD9 or 0xD8)
            {
                return null;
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

            var segment = b.Slice(i + 4, len - 2);
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                // One frame only, of a kind the decoder takes: baseline, extended, progressive, with Huffman or
                // arithmetic coding; 8 bits.
                if (frame is not null || marker is not (0xC0 or 0xC1 or 0xC2 or 0xC9 or 0xCA) || ReadFrame(marker, segment) is not { } f)
                {
                    return null;
                }

                frame = f;
            }

            i += 2 + len;
            if (marker == 0xDA)
            {
                // Entropy-coded data runs to the end marker; a body cut short has none.
                if (frame is null || segment.Length < 1 || !EndsWithEoi(b))
                {
                    return null;
                }

                int inScan = segment[0];
                return inScan < frame.Components.Count ? frame with { MultiScan = true } : frame;
            }
        }

        return null;
    }

    private static ImageHeader? ReadFrame(byte marker, ReadOnlySpan<byte> s)
    {
        if (s.Length < 6 || s[0] != 8)
        {
            return null;
        }

        int h = (s[1] << 8) | s[2];
        int w = (s[3] << 8) | s[4];
        int count = s[5];
        if (w <= 0 || h <= 0 || count is not (1 or 3 or 4) || s.Length < 6 + (3 * count))
        {
            return null;
        }

        var components = new (int H, int V)[count];
        for (int c = 0; c < count; c++)
        {
            int factors = s[6 + (3 * c) + 1];
            int hs = factors >> 4, vs = factors & 15;
            if (hs is < 1 or > 4 || vs is < 1 or > 4)
            {
                return null;
            }

            components[c] = (hs, vs);
        }

        return new ImageHeader(ImageKind.Jpeg, w, h) { Components = components, MultiScan = marker is 0xC2 or 0xCA };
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

namespace Cartelera.Platform.Imaging;

/// <summary>Drops the segments of a JPEG that no decoder needs to show it.</summary>
public static class JpegSegments
{
    /// <summary>Below this many bytes of droppable segments the body is kept as it came.</summary>
    public const int KeepPaddingBelow = 64 * 1024;

    /// <summary>
    /// The body without its comment segments and application segments other than JFIF (APP0), Exif
    /// (APP1, for the orientation), ICC profiles (APP2) and Adobe's colour transform (APP14); the same
    /// array when there is little to drop or the structure is not what was expected.
    /// </summary>
    public static byte[] WithoutPadding(byte[] b)
    {
        long drop = 0;
        int i = 2;
        while (i + 4 <= b.Length && b[i] == 0xFF)
        {
            byte marker = b[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }

            if (marker is 0xDA or 0xD9)
            {
                break;
            }

            int len = (b[i + 2] << 8) | b[i + 3];
            if (len < 2 || i + 2 + len > b.Length)
            {
                return b;
            }

            if (Droppable(marker))
            {
                drop += 2 + len;
            }

            i += 2 + len;
        }

        if (drop < KeepPaddingBelow || i + 2 > b.Length || b[i] != 0xFF || b[i + 1] != 0xDA)
        {
            return b;
        }

        var kept = new byte[b.Length - drop];
        kept[0] = 0xFF;
        kept[1] = 0xD8;
        int o = 2;
        int j = 2;
        while (j < i)
        {
            if (b[j + 1] == 0xFF)
            {
                j++;
                continue;
            }

            int len = (b[j + 2] << 8) | b[j + 3];
            if (!Droppable(b[j + 1]))
            {
                Array.Copy(b, j, kept, o, 2 + len);
                o += 2 + len;
            }

            j += 2 + len;
        }

        Array.Copy(b, i, kept, o, b.Length - i);
        o += b.Length - i;
        return o == kept.Length ? kept : kept[..o];
    }

    private static bool Droppable(byte marker) => marker == 0xFE || (marker is >= 0xE3 and <= 0xEF && marker != 0xEE);
}

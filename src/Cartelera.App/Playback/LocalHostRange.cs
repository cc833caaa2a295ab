using System.Globalization;

namespace Cartelera.App.Playback;

/// <summary>
/// What a request's Range header asks of a file of a given length: the whole file (no header, a header that is
/// not one byte range, or one that cannot be read), one range of bytes, or nothing it can have.
/// </summary>
public readonly record struct LocalHostRange(LocalHostRangeKind Kind, long First, long Last)
{
    public long Count => Kind == LocalHostRangeKind.Unsatisfiable ? 0 : Last - First + 1;

    public static LocalHostRange Whole(long length) => new(LocalHostRangeKind.Whole, 0, length - 1);

    public static LocalHostRange For(string? header, long length)
    {
        if (header is null)
        {
            return Whole(length);
        }

        string value = header.Trim();
        int eq = value.IndexOf('=', StringComparison.Ordinal);
        if (eq < 0 || !value[..eq].Trim().Equals("bytes", StringComparison.OrdinalIgnoreCase))
        {
            return Whole(length);
        }

        string rangeSet = value[(eq + 1)..].Trim();
        if (rangeSet.Contains(',', StringComparison.Ordinal))
        {
            return Whole(length);
        }

        int dash = rangeSet.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return Whole(length);
        }

        string a = rangeSet[..dash].Trim();
        string b = rangeSet[(dash + 1)..].Trim();
        if (a.Length == 0)
        {
            // bytes=-N: the last N bytes, all of them when N is larger than the file.
            if (!Number(b, out long suffix))
            {
                return Whole(length);
            }

            return suffix == 0 || length == 0
                ? Unsatisfiable
                : new(LocalHostRangeKind.Partial, length - Math.Min(suffix, length), length - 1);
        }

        if (!Number(a, out long first))
        {
            return Whole(length);
        }

        long last = length - 1;
        if (b.Length > 0)
        {
            if (!Number(b, out last) || last < first)
            {
                return Whole(length);
            }

            last = Math.Min(last, length - 1);
        }

        return first >= length ? Unsatisfiable : new(LocalHostRangeKind.Partial, first, last);
    }

    private static LocalHostRange Unsatisfiable => new(LocalHostRangeKind.Unsatisfiable, 0, -1);

    private static bool Number(string text, out long value)
    {
        value = 0;
        return text.Length > 0 && text.All(char.IsAsciiDigit) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}

/*
 * Turns a string into display lines using only the width function the caller passes in, and keeps
 * no state. Lay is the main entry: unwrapped text goes through Fit, wrapped text through Wrap, and
 * surplus lines are dropped with WithEllipsis marking the last one kept. Cut and FittingElements
 * find the longest fitting start by binary search, which relies on a longer start never measuring
 * narrower. Cuts fall between text elements, not chars.
 */
using System.Globalization;
using System.Text;

namespace Cartelera.Desktop.Rendering;

/// <summary>
/// Breaks label text into the lines that fit a box: greedy word wrap (a word wider than the box is cut
/// between letters), explicit line breaks kept, and an ellipsis on the last line that fits when the
/// text goes on beyond it.
/// </summary>
public static class TextLayout
{
    public const string Ellipsis = "…";

    public const float LineSpacing = 1.25f;

    public static float LineHeight(float pixelSize) => pixelSize * LineSpacing;

    /// <summary>Lines of text for a box; <paramref name="maxLines"/> below 1 means one line.</summary>
    public static IReadOnlyList<string> Lay(string text, float maxWidth, int maxLines, bool wrap, Func<string, float> measure)
    {
        // At least one line is kept, so kept[^1] below has something to index.
        maxLines = Math.Max(1, maxLines);
        if (string.IsNullOrEmpty(text))
        {
            return Array.Empty<string>();
        }

        if (!wrap)
        {
            // Line breaks become spaces here, so the result is one line whatever maxLines says.
            var single = text.Replace("\r", string.Empty).Replace('\n', ' ');
            return new[] { Fit(single, maxWidth, measure) };
        }

        var lines = Wrap(text, maxWidth, measure);
        if (lines.Count <= maxLines)
        {
            return lines;
        }

        var kept = lines.Take(maxLines).ToList();
        kept[^1] = WithEllipsis(kept[^1], maxWidth, measure);
        return kept;
    }

    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        // Dropping \r makes \r\n a single break. An empty paragraph still yields an empty line.
        foreach (var paragraph in text.Replace("\r", string.Empty).Split('\n'))
        {
            var line = new StringBuilder();
            // Runs of spaces collapse to one and leading spaces vanish, since empty entries are
            // removed.
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line.Clear().Append(candidate);
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }

                // With one unit per letter and width 4, "ab cdefghi" closes "ab", cuts off "cdef"
                // and leaves "ghi" as the open line, which following words may join.
                var rest = word;
                while (measure(rest) > maxWidth)
                {
                    // Taking at least one element guarantees progress when even a single letter is
                    // wider than the box.
                    int n = Math.Max(1, FittingElements(rest, maxWidth, measure));
                    var elements = Elements(rest);
                    lines.Add(string.Concat(elements.Take(n)));
                    rest = string.Concat(elements.Skip(n));
                    // With a negative width even the empty string measures too wide, and the loop
                    // would not end without this exit.
                    if (rest.Length == 0)
                    {
                        break;
                    }
                }

                line.Append(rest);
            }

            lines.Add(line.ToString());
        }

        return lines;
    }

    /// <summary>The text itself when it fits, or its longest start that fits followed by an ellipsis.</summary>
    public static string Fit(string text, float maxWidth, Func<string, float> measure) =>
        measure(text) <= maxWidth ? text : Cut(text, maxWidth, measure);

    /// <summary>Marks a line as continued: an ellipsis appended, letters dropped until it fits.</summary>
    public static string WithEllipsis(string line, float maxWidth, Func<string, float> measure)
    {
        var trimmed = line.TrimEnd();
        return measure(trimmed + Ellipsis) <= maxWidth ? trimmed + Ellipsis : Cut(trimmed, maxWidth, measure);
    }

    private static string Cut(string text, float maxWidth, Func<string, float> measure)
    {
        var elements = Elements(text);
        int lo = 0, hi = elements.Count;
        while (lo < hi)
        {
            // Rounding up makes lo = mid always advance. For "abcde" at width 4, one unit per
            // letter, mid 3 fits as "abc…", mid 4 does not, and the result is "abc…".
            int mid = (lo + hi + 1) / 2;
            if (measure(string.Concat(elements.Take(mid)).TrimEnd() + Ellipsis) <= maxWidth)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        // When no letter fits beside the ellipsis, the ellipsis stands alone, or the line is empty
        // if that is too wide as well.
        return lo == 0 ? (measure(Ellipsis) <= maxWidth ? Ellipsis : string.Empty) : string.Concat(elements.Take(lo)).TrimEnd() + Ellipsis;
    }

    /// <summary>
    /// May return 0 when not even the first element fits; Wrap raises that to 1.
    /// </summary>
    private static int FittingElements(string word, float maxWidth, Func<string, float> measure)
    {
        var elements = Elements(word);
        int lo = 0, hi = elements.Count;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(string.Concat(elements.Take(mid))) <= maxWidth)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    /// <summary>
    /// Keeps surrogate pairs and combining marks whole: "e" followed by a combining accent is two
    /// chars but one element.
    /// </summary>
    internal static List<string> Elements(string s)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            list.Add((string)e.Current);
        }

        return list;
    }
}

using System.Globalization;
using System.Text;

namespace Cartelera.Platform.Diagnostics;

/// <summary>
/// How entries look on a line: outside text (links, page messages, error texts) never starts a line of its own,
/// so a line without a time is always a continuation of one of the program's own entries.
/// </summary>
public static class LogText
{
    /// <summary>The length of "HH:MM:SS.mmm " before every entry in the log file and on stderr.</summary>
    public const int TimePrefixLength = 13;

    /// <summary>The text with every control character (and the Unicode line and paragraph separators) written as an escape.</summary>
    public static string Escape(string text)
    {
        int first = FirstToEscape(text);
        if (first < 0)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }

            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }

        return sb.ToString();
    }

    /// <summary>"HH:MM:SS.mmm " of the local time, the prefix of every entry.</summary>
    public static string TimePrefix(DateTimeOffset time) => time.ToString("HH':'mm':'ss'.'fff' '", CultureInfo.InvariantCulture);

    /// <summary>Whether a line of the log starts an entry (it has a time) rather than continuing one.</summary>
    public static bool StartsEntry(string line) =>
        line.Length >= TimePrefixLength
        && char.IsAsciiDigit(line[0]) && char.IsAsciiDigit(line[1]) && line[2] == ':'
        && char.IsAsciiDigit(line[3]) && char.IsAsciiDigit(line[4]) && line[5] == ':'
        && char.IsAsciiDigit(line[6]) && char.IsAsciiDigit(line[7]) && line[8] == '.'
        && char.IsAsciiDigit(line[9]) && char.IsAsciiDigit(line[10]) && char.IsAsciiDigit(line[11]) && line[12] == ' ';

    private static int FirstToEscape(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}

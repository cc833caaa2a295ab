using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Cartelera.App.Playback;

/// <summary>
/// Subtitle files from the catalogue server (SubRip ".srt" or WebVTT ".vtt") are outside input: they are read here
/// into plain cues and written out again as clean SubRip, so the decoder only ever sees text of ours. At most
/// <see cref="MaxCues"/> cues of <see cref="MaxCueChars"/> characters; markup and control characters are dropped;
/// a cue whose timing does not parse is skipped.
/// </summary>
public static class SubtitleText
{
    public const int MaxCues = 5000;
    public const int MaxCueChars = 400;
    public const int MaxLinesPerCue = 4;

    /// <summary>Clean SubRip text of the cues found, or null when there are none.</summary>
    public static string? ToSubRip(string text)
    {
        var output = new StringBuilder();
        int cues = 0;
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        for (int i = 0; i < lines.Length && cues < MaxCues; i++)
        {
            var m = Timing().Match(lines[i]);
            if (!m.Success || Seconds(m, 1) is not { } start || Seconds(m, 5) is not { } end || end <= start)
            {
                continue;
            }

            var cue = new StringBuilder();
            int taken = 0;
            for (i++; i < lines.Length && lines[i].Trim().Length > 0 && !Timing().IsMatch(lines[i]); i++)
            {
                var clean = Clean(lines[i]);
                if (clean.Length > 0 && taken < MaxLinesPerCue && cue.Length < MaxCueChars)
                {
                    cue.Append(cue.Length > 0 ? "\n" : string.Empty).Append(clean.Length + cue.Length > MaxCueChars ? clean[..(MaxCueChars - cue.Length)] : clean);
                    taken++;
                }
            }

            // The loop stopped on the line after the cue; a timing line there starts the next cue.
            if (i < lines.Length && Timing().IsMatch(lines[i]))
            {
                i--;
            }

            if (cue.Length == 0)
            {
                continue;
            }

            cues++;
            output.Append(cues.ToString(CultureInfo.InvariantCulture)).Append('\n')
                .Append(Stamp(start)).Append(" --> ").Append(Stamp(end)).Append('\n')
                .Append(cue).Append("\n\n");
        }

        return cues > 0 ? output.ToString() : null;
    }

    // Hours optional (WebVTT), "," or "." before the milliseconds; ASCII digits only (\d takes any script's).
    private static readonly Regex TimingLine = new(
        @"^\s*(?:([0-9]{1,3}):)?([0-9]{1,2}):([0-9]{1,2})[,.]([0-9]{1,3})\s*-->\s*(?:([0-9]{1,3}):)?([0-9]{1,2}):([0-9]{1,2})[,.]([0-9]{1,3})",
        RegexOptions.CultureInvariant | RegexOptions.Compiled,
        TimeSpan.FromMilliseconds(200));

    // HTML-like tags and the "{\an8}" kind of override.
    private static readonly Regex MarkupPart = new(@"<[^>]{0,200}>|\{\\[^}]{0,200}\}", RegexOptions.CultureInvariant | RegexOptions.Compiled, TimeSpan.FromMilliseconds(200));

    private static Regex Timing() => TimingLine;

    private static Regex Markup() => MarkupPart;

    private static double? Seconds(Match m, int first)
    {
        int h = m.Groups[first].Success ? int.Parse(m.Groups[first].Value, CultureInfo.InvariantCulture) : 0;
        int min = int.Parse(m.Groups[first + 1].Value, CultureInfo.InvariantCulture);
        int s = int.Parse(m.Groups[first + 2].Value, CultureInfo.InvariantCulture);
        var msText = m.Groups[first + 3].Value.PadRight(3, '0');
        int ms = int.Parse(msText, CultureInfo.InvariantCulture);
        return min < 60 && s < 60 ? (h * 3600) + (min * 60) + s + (ms / 1000.0) : null;
    }

    private static string Stamp(double seconds)
    {
        long ms = (long)Math.Round(seconds * 1000);
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 3_600_000:00}:{ms / 60_000 % 60:00}:{ms / 1000 % 60:00},{ms % 1000:000}");
    }

    private static string Clean(string line)
    {
        string text;
        try
        {
            text = Markup().Replace(line, string.Empty);
        }
        catch (RegexMatchTimeoutException)
        {
            text = line;
        }

        var b = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsControl(c) && c != '<' && c != '>')
            {
                b.Append(c);
            }
        }

        return b.ToString().Trim();
    }
}

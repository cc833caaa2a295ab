using System.Globalization;

namespace Cartelera.App.Startup;

/// <summary>Reads a list text: a count, then key name and display name pairs, all separated by "|".</summary>
public static class ListText
{
    /// <summary>The count before the first "|" (spaces around it allowed), or null when there is none.</summary>
    public static int? Count(string text)
    {
        int bar = text.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0)
        {
            return null;
        }

        return int.TryParse(text.AsSpan(0, bar).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>Every field after the count, empty ones kept.</summary>
    public static string[] Fields(string text) => text.Split('|').Skip(1).ToArray();
}

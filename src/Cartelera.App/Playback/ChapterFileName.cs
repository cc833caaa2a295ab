using System.Globalization;
using System.Text;

namespace Cartelera.App.Playback;

/// <summary>
/// The name under which a saved chapter lives in the private data directory: series key name, season and chapter
/// in plain ASCII letters, digits and "-", and always a video extension (the source's when it has one, else
/// ".mp4"), as the loopback server serves nothing else. The name never holds "sharepoint" or "?", which the chapter link rules rewrite.
/// </summary>
public static class ChapterFileName
{
    public const string Prefix = "capitulo-";
    public const string DefaultExtension = ".mp4";

    public static string For(string serie, int season, string chapter, string sourceLink) =>
        Prefix + Clean(serie) + "-" + season.ToString(CultureInfo.InvariantCulture) + "-" + Clean(chapter) + ExtensionOf(sourceLink);

    /// <summary>The video extension of the link's path (dot included, lower case), or ".mp4" when it has none.</summary>
    public static string ExtensionOf(string link)
    {
        string path = Uri.TryCreate(link, UriKind.Absolute, out var uri) ? uri.AbsolutePath : link.Split('?', '#')[0];
        string name = path[(path.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        if (dot < 0 || dot == name.Length - 1)
        {
            return DefaultExtension;
        }

        string ext = name[dot..];
        return VideoFileName.Extensions.Contains(ext) ? ext.ToLowerInvariant() : DefaultExtension;
    }

    private static string Clean(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text.Normalize(NormalizationForm.FormD))
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                sb.Append(c);
            }
            else if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark && sb.Length > 0 && sb[^1] != '-')
            {
                sb.Append('-');
            }
        }

        string clean = sb.ToString().Trim('-');
        while (clean.Contains("sharepoint", StringComparison.OrdinalIgnoreCase))
        {
            clean = clean.Replace("sharepoint", "share-point", StringComparison.OrdinalIgnoreCase);
        }

        return clean.Length > 0 ? clean : "x";
    }
}

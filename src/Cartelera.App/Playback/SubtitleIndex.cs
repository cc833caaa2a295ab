using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Http;
using Cartelera.Platform.Media;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Playback;

/// <summary>
/// Subtitle files beside a video of our catalogue server's media folder. Once per play, for a link under the
/// catalogue host's "/media/", the index beside it (the link + <see cref="Suffix"/>) is asked for: lines of a
/// language tag, "|" and a file name of the same folder. Each listed file (at most <see cref="MaxFiles"/>) is
/// fetched, cleaned (<see cref="SubtitleText"/>) and added to the player's subtitle tracks. A 404 means none;
/// anything that does not parse is skipped with a line in the log.
/// </summary>
public sealed class SubtitleIndex : Component
{
    public const string Suffix = ".subtitulos";
    public const int MaxFiles = 8;

    public VideoPlayer? video;

    /// <summary>The index link of a video link, or null when the link is not one of the catalogue's media files.</summary>
    public static string? IndexLink(string videoLink, string catalogueUrl)
    {
        if (!Uri.TryCreate(videoLink.Trim(), UriKind.Absolute, out var v) || !Uri.TryCreate(catalogueUrl, UriKind.Absolute, out var c)
            || v.Scheme is not ("http" or "https") || !string.Equals(v.Host, c.Host, StringComparison.OrdinalIgnoreCase)
            || !v.AbsolutePath.StartsWith("/media/", StringComparison.Ordinal) || v.AbsolutePath.EndsWith('/'))
        {
            return null;
        }

        return v.GetLeftPart(UriPartial.Path) + Suffix;
    }

    /// <summary>The (language, file) pairs of an index; lines that are not a plain tag and a plain ".srt"/".vtt" name are skipped.</summary>
    public static List<(string Language, string File)> Parse(string index)
    {
        var entries = new List<(string, string)>();
        foreach (var raw in index.Split('\n'))
        {
            var line = raw.Trim();
            int bar = line.IndexOf('|', StringComparison.Ordinal);
            if (bar <= 0 || entries.Count >= MaxFiles)
            {
                continue;
            }

            var language = line[..bar].Trim();
            var file = line[(bar + 1)..].Trim();
            if (IsTag(language) && IsFileName(file))
            {
                entries.Add((language, file));
            }
        }

        return entries;
    }

    protected override void OnStart()
    {
        var settings = Runtime.Shared<Cartelera.App.Common.AppContext>().Settings;
        if (video is not null && IndexLink(video.Url, settings.CatalogueServerUrl) is { } index)
        {
            StartRoutine(Fetch(index), nameof(Fetch));
        }
    }

    // "es", "spa", "es-419", "en-GB".
    private static bool IsTag(string tag)
    {
        int dash = tag.IndexOf('-', StringComparison.Ordinal);
        var language = dash < 0 ? tag : tag[..dash];
        bool regionFits = dash < 0 || (tag.Length - dash - 1 is >= 2 and <= 4 && tag[(dash + 1)..].All(char.IsAsciiLetterOrDigit));
        return language.Length is 2 or 3 && language.All(char.IsAsciiLetter) && regionFits;
    }

    // A plain name of the same folder: no path, no leading dot, a subtitle extension.
    private static bool IsFileName(string file) =>
        file.Length is > 4 and <= 150
        && char.IsAsciiLetterOrDigit(file[0])
        && file.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')
        && (file.EndsWith(".srt", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".vtt", StringComparison.OrdinalIgnoreCase));

    private IEnumerator<IWait?> Fetch(string index)
    {
        var request = Runtime.Http.Get(index, ResponseBounds.SubtitleIndex);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            if (request.StatusCode != 404)
            {
                Log.Line($"subtitle index not read: {index} ({request.Error})");
            }

            yield break;
        }

        var folder = index[..(index.LastIndexOf('/') + 1)];
        foreach (var (language, file) in Parse(request.Text))
        {
            var link = folder + file;
            var part = Runtime.Http.Get(link, ResponseBounds.SubtitleFile);
            yield return part;
            if (part.Result != HttpResult.Success)
            {
                Log.Line($"subtitles not read: {link} ({part.Error})");
                continue;
            }

            if (SubtitleText.ToSubRip(part.Text) is { } subRip)
            {
                video?.AddSubtitles(language, subRip);
                Log.Line($"subtitles added: {file} ({language})");
            }
            else
            {
                Log.Line($"subtitles skipped, no cue could be read: {link}");
            }
        }
    }
}

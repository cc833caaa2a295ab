using System.Text.RegularExpressions;
using Cartelera.App.App;
using Cartelera.Platform.Http;
using Cartelera.Platform.Media;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Playback;

/// <summary>
/// Subtitle files beside a video of our catalogue server's media folder. Once per play, for a link under the
/// catalogue host's "/media/", the index beside it (the link + <see cref="Suffix"/>) is asked for: lines of a
/// language tag, "|" and a file name of the same folder. Each listed file (at most <see cref="MaxFiles"/>) is
/// fetched, cleaned (<see cref="SubtitleText"/>) and added to the player's subtitle tracks. A 404 means none;
/// anything that does not parse is skipped with a line in the log.
/// </summary>
public sealed partial class SubtitleIndex : Component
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
            if (Tag().IsMatch(language) && FileName().IsMatch(file))
            {
                entries.Add((language, file));
            }
        }

        return entries;
    }

    protected override void OnStart()
    {
        var settings = Runtime.Shared<Cartelera.App.App.AppContext>().Settings;
        if (video is not null && IndexLink(video.Url, settings.CatalogueServerUrl) is { } index)
        {
            StartRoutine(Fetch(index), nameof(Fetch));
        }
    }

    [GeneratedRegex(@"^[A-Za-z]{2,3}(-[A-Za-z0-9]{2,4})?$", RegexOptions.CultureInvariant)]
    private static partial Regex Tag();

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._-]{0,150}\.(srt|vtt)$", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex FileName();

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

using System.Globalization;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Playback;

/// <summary>
/// The audio and subtitle tracks of the playing video: named by language in Spanish, chosen from the bar's menus or
/// cycled with A and S, each choice said in a notice ("Subtítulos: Español"). A choice is kept for the title for the
/// run and, by language, in the preference store as the default of later titles (subtitles start off until one is
/// chosen). Subtitles added later (a file beside the video) are matched against the default when they arrive.
/// </summary>
public sealed class PlayerTracks : Component
{
    public const string AudioPreference = "IdiomaAudio";
    public const string SubtitlesPreference = "IdiomaSubtitulos";

    /// <summary>The remembered value for subtitles turned off.</summary>
    public const string Off = "-";

    public const string OffName = "Desactivados";

    public VideoPlayer? video;

    /// <summary>The title the choices are kept for: a film's key name, or a series' key name for all its chapters.</summary>
    public string titleKey = string.Empty;

    /// <summary>Where a choice is said to the user.</summary>
    public Action<string>? say;

    private bool _audioApplied;
    private int _subtitlesSeen = -1;
    private bool _subtitlesChosen;

    /// <summary>Each track with the name it is shown by: its language in Spanish, else its own name, else "Pista N"; repeats numbered.</summary>
    public static List<(MediaTrack Track, string Name)> Named(IReadOnlyList<MediaTrack> tracks)
    {
        var named = new List<(MediaTrack, string)>(tracks.Count);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            string name = TrackLanguage.SpanishName(t.Language)
                ?? (IsPlainName(t.Name) ? t.Name.Trim() : "Pista " + (i + 1).ToString(CultureInfo.InvariantCulture));
            int n = seen[name] = seen.GetValueOrDefault(name) + 1;
            named.Add((t, n > 1 ? $"{name} ({n.ToString(CultureInfo.InvariantCulture)})" : name));
        }

        return named;
    }

    public IReadOnlyList<PlayerMenuItem> AudioItems()
    {
        if (video is null)
        {
            return Array.Empty<PlayerMenuItem>();
        }

        int current = video.AudioTrack;
        return Named(video.AudioTracks).Select(x => new PlayerMenuItem(x.Name, x.Track.Id == current, () => ChooseAudio(x.Track))).ToList();
    }

    public IReadOnlyList<PlayerMenuItem> SubtitleItems()
    {
        if (video is null)
        {
            return Array.Empty<PlayerMenuItem>();
        }

        int current = video.SubtitleTrack;
        var items = new List<PlayerMenuItem> { new(OffName, current < 0, () => ChooseSubtitles(null)) };
        items.AddRange(Named(video.SubtitleTracks).Select(x => new PlayerMenuItem(x.Name, x.Track.Id == current, () => ChooseSubtitles(x.Track))));
        return items;
    }

    /// <summary>The next audio track, round to the first.</summary>
    public void CycleAudio()
    {
        var tracks = video?.AudioTracks ?? Array.Empty<MediaTrack>();
        if (tracks.Count == 0)
        {
            say?.Invoke("Audio: sin pistas");
            return;
        }

        int at = IndexOf(tracks, video!.AudioTrack);
        ChooseAudio(tracks[(at + 1) % tracks.Count]);
    }

    /// <summary>Off, then each subtitle track in turn, then off again.</summary>
    public void CycleSubtitles()
    {
        var tracks = video?.SubtitleTracks ?? Array.Empty<MediaTrack>();
        if (tracks.Count == 0)
        {
            say?.Invoke("Subtítulos: ninguno en este vídeo");
            return;
        }

        int at = IndexOf(tracks, video!.SubtitleTrack);
        ChooseSubtitles(at + 1 < tracks.Count ? tracks[at + 1] : null);
    }

    public void ChooseAudio(MediaTrack track)
    {
        if (video is null)
        {
            return;
        }

        video.AudioTrack = track.Id;
        _audioApplied = true;
        var code = TrackLanguage.Code(track.Language);
        if (code.Length > 0)
        {
            Runtime.Shared<TrackChoices>().audio[titleKey] = code;
            Runtime.Prefs.SetString(AudioPreference, code);
        }

        Log.Line($"audio track chosen: {track.Id} ({track.Language})");
        say?.Invoke("Audio: " + NameOf(video.AudioTracks, track));
    }

    /// <summary>Draws <paramref name="track"/>'s subtitles into the picture; null turns them off.</summary>
    public void ChooseSubtitles(MediaTrack? track)
    {
        if (video is null)
        {
            return;
        }

        _subtitlesChosen = true;
        video.SubtitleTrack = track?.Id ?? -1;
        var code = track is { } t ? TrackLanguage.Code(t.Language) : Off;
        if (code.Length > 0)
        {
            Runtime.Shared<TrackChoices>().subtitles[titleKey] = code;
            Runtime.Prefs.SetString(SubtitlesPreference, code);
        }

        Log.Line(track is { } l ? $"subtitles chosen: {l.Id} ({l.Language})" : "subtitles chosen: off");
        say?.Invoke("Subtítulos: " + (track is { } c ? NameOf(video.SubtitleTracks, c) : OffName));
    }

    protected override void OnFrame()
    {
        if (video is not { IsPrepared: true })
        {
            return;
        }

        var choices = Runtime.Shared<TrackChoices>();
        if (!_audioApplied)
        {
            _audioApplied = true;
            if (Wanted(choices.audio, AudioPreference) is { } lang && Find(video.AudioTracks, lang) is { } audio && audio.Id != video.AudioTrack)
            {
                video.AudioTrack = audio.Id;
            }
        }

        var subtitles = video.SubtitleTracks;
        if (!_subtitlesChosen && subtitles.Count != _subtitlesSeen)
        {
            _subtitlesSeen = subtitles.Count;
            if (Wanted(choices.subtitles, SubtitlesPreference) is { } lang && lang != Off && Find(subtitles, lang) is { } found)
            {
                video.SubtitleTrack = found.Id;
            }
        }
    }

    private static bool IsPlainName(string name) =>
        name.Trim().Length is > 0 and <= 40 && !name.Any(char.IsControl);

    private static int IndexOf(IReadOnlyList<MediaTrack> tracks, int id)
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private static MediaTrack? Find(IReadOnlyList<MediaTrack> tracks, string code)
    {
        foreach (var t in tracks)
        {
            if (TrackLanguage.Code(t.Language) == code)
            {
                return t;
            }
        }

        return null;
    }

    private static string NameOf(IReadOnlyList<MediaTrack> tracks, MediaTrack track) =>
        Named(tracks).FirstOrDefault(x => x.Track == track).Name ?? TrackLanguage.SpanishName(track.Language) ?? "Pista";

    private string? Wanted(Dictionary<string, string> run, string preference) =>
        run.TryGetValue(titleKey, out var kept) ? kept
        : Runtime.Prefs.HasKey(preference) ? Runtime.Prefs.GetString(preference) : null;
}

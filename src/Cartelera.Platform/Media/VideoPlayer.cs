using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Media;

/// <summary>
/// The video player on a screen object: a source link, prepare, play and pause, position in seconds and in
/// frames, length, and an error notification raised on the main thread. The renderer draws the picture from
/// <see cref="ReadFrame"/> inside the object's rectangle, keeping the video's proportions.
/// </summary>
public sealed class VideoPlayer : Component
{
    private IVideoBackend? _backend;
    private bool _playWhenPrepared;
    private bool _opened;
    private bool _prepared;
    private string? _pendingError;

    /// <summary>The source link; a change takes effect at the next prepare.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>
    /// Start playing by itself once prepared: at the end of the frame in which prepared was first reported,
    /// so a pause in that frame's steps keeps it paused.
    /// </summary>
    public bool PlayOnPrepared { get; set; } = true;

    /// <summary>Raised on the main thread, in this player's per-frame step, when the source cannot be played.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Length, frame rate and the first picture are known. Latched for the source until the next prepare.</summary>
    public bool IsPrepared
    {
        get
        {
            if (!_prepared && _backend is { IsPrepared: true })
            {
                _prepared = true;
                if (_playWhenPrepared && ObjectOrNull?.Screen is { } screen)
                {
                    screen.Runtime.RunAtEndOfFrame(AutoPlay);
                }
            }

            return _prepared;
        }
    }

    public bool IsPlaying => IsPrepared && _backend is { IsPlaying: true };

    public bool IsPaused => _opened && !IsPlaying;

    public double Length => _backend?.Length ?? 0;

    public double FrameRate => _backend is { FrameRate: > 0 } b ? b.FrameRate : 25;

    /// <summary>
    /// Position in seconds on the frame grid (frame index / frame rate); setting it seeks, and the target is
    /// reported at once.
    /// </summary>
    public double Time
    {
        get => Frame / FrameRate;
        set => _backend?.Seek(Math.Max(0, value));
    }

    /// <summary>Position as a frame index, reaching the last frame at the end; setting it seeks to that frame.</summary>
    public long Frame
    {
        get
        {
            double t = _backend?.Time ?? 0;
            long frame = (long)Math.Floor((t * FrameRate) + 1e-6);
            long last = (long)FrameCount - 1;
            return last >= 0 ? Math.Clamp(frame, 0, last) : Math.Max(0, frame);
        }

        set => Time = value / FrameRate;
    }

    public ulong FrameCount => (ulong)Math.Max(0, Math.Round(Length * FrameRate));

    public float Volume
    {
        get => _backend?.Volume ?? 1;
        set
        {
            if (Backend() is { } b)
            {
                b.Volume = Math.Clamp(value, 0, 1);
            }
        }
    }

    /// <summary>The source's audio tracks once prepared; empty before or without a backend.</summary>
    public IReadOnlyList<MediaTrack> AudioTracks => IsPrepared && _backend is { } b ? b.AudioTracks : Array.Empty<MediaTrack>();

    /// <summary>The source's subtitle tracks once prepared, added ones included.</summary>
    public IReadOnlyList<MediaTrack> SubtitleTracks => IsPrepared && _backend is { } b ? b.SubtitleTracks : Array.Empty<MediaTrack>();

    /// <summary>The chosen audio track's id; -1 without one.</summary>
    public int AudioTrack
    {
        get => _backend?.AudioTrack ?? -1;
        set
        {
            if (_backend is { } b)
            {
                b.AudioTrack = value;
            }
        }
    }

    /// <summary>The id of the subtitles drawn into the picture; -1 for none.</summary>
    public int SubtitleTrack
    {
        get => _backend?.SubtitleTrack ?? -1;
        set
        {
            if (_backend is { } b)
            {
                b.SubtitleTrack = value;
            }
        }
    }

    /// <summary>Playback speed, 1 for normal, kept between 0.25 and 4.</summary>
    public float Rate
    {
        get => _backend?.Rate ?? 1;
        set
        {
            if (Backend() is { } b)
            {
                b.Rate = Math.Clamp(value, 0.25f, 4f);
            }
        }
    }

    /// <summary>Adds subtitles (SubRip text) to the source's subtitle tracks under a language.</summary>
    public void AddSubtitles(string language, string subRip) => Backend()?.AddSubtitles(language, subRip);

    /// <summary>Sequence of the newest decoded picture; 0 before the first or without a backend.</summary>
    public long FrameSequence => _backend?.FrameSequence ?? 0;

    /// <summary>Hands the newest picture to <paramref name="read"/> when it is newer than <paramref name="afterSequence"/>.</summary>
    public bool ReadFrame(long afterSequence, Action<VideoFrame> read) => _backend?.ReadFrame(afterSequence, read) ?? false;

    /// <summary>Opens <see cref="Url"/>. Never raises: a failure arrives later through <see cref="ErrorReceived"/>.</summary>
    public void Prepare()
    {
        _prepared = false;
        _opened = true;
        var b = Backend();
        if (b is null)
        {
            Runtime.Log.Trace("no video backend on this platform");
            _pendingError = "No video backend";
            return;
        }

        if (!AllowLocalFiles && !IsPlayableLink(Url))
        {
            // A catalogue link must not open the machine's own files or devices through the decoder.
            Runtime.Log.Warning($"video link refused, only http and https links are played: \"{Url}\"");
            _pendingError = "Link refused";
            return;
        }

        Runtime.Log.Trace($"video prepare {Url}");
        try
        {
            b.Open(AllowLocalFiles && !IsPlayableLink(Url) ? Url : WithLowerCaseScheme(Url));
        }
        catch (Exception e)
        {
            _pendingError = e.Message;
        }

        _playWhenPrepared = PlayOnPrepared;
    }

    /// <summary>Lets a path of the program's own files through, for a packaged clip; catalogue links never set it.</summary>
    public bool AllowLocalFiles { get; set; }

    /// <summary>
    /// Whether a link may reach the decoder: an absolute http or https link with a host (the loopback file
    /// server's links are of this form). Paths, file links and every other scheme are refused.
    /// </summary>
    public static bool IsPlayableLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && u.Host.Length > 0
        && url!.StartsWith(u.Scheme + "://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The link with its scheme in lower case and nothing else changed: a scheme is case-insensitive, but a decoder
    /// may only know "http" as written so, and a link that passed the check must play.
    /// </summary>
    public static string WithLowerCaseScheme(string url)
    {
        int colon = url.IndexOf(':', StringComparison.Ordinal);
        return colon <= 0 ? url : url[..colon].ToLowerInvariant() + url[colon..];
    }

    public void Play()
    {
        if (!_opened)
        {
            Prepare();
        }

        _playWhenPrepared = true;
        if (IsPrepared)
        {
            _backend!.Play();
        }
    }

    public void Pause()
    {
        _playWhenPrepared = false;
        _backend?.Pause();
    }

    protected override void OnFrame()
    {
        if (_pendingError is { } pending)
        {
            _pendingError = null;
            ErrorReceived?.Invoke(this, pending);
        }

        if (_backend is not { } b)
        {
            return;
        }

        if (b.TakeError() is { } error)
        {
            Runtime.Log.Trace($"video error {Url}: {error}");
            ErrorReceived?.Invoke(this, error);
        }

        // Latches prepared (and schedules the auto-play) even when no component asked this frame.
        _ = IsPrepared;
    }

    protected override void OnEnd()
    {
        // Events of a player whose screen has ended are dropped with it.
        _pendingError = null;
        ErrorReceived = null;
        _backend?.Dispose();
        _backend = null;
    }

    private void AutoPlay()
    {
        if (_playWhenPrepared && !IsEnded && _backend is { IsPrepared: true, IsPlaying: false } b)
        {
            _playWhenPrepared = false;
            b.Play();
        }
    }

    private IVideoBackend? Backend() => _backend ??= Runtime.Services.Video?.Create();
}

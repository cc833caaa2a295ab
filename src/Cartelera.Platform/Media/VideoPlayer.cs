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

    /// <summary>The source link; a change takes effect at the next prepare.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>Start playing by itself once prepared.</summary>
    public bool PlayOnPrepared { get; set; } = true;

    /// <summary>Raised with the player and the backend's message when the source cannot be played.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    public bool IsPrepared => _backend is { IsPrepared: true };

    public bool IsPlaying => _backend is { IsPrepared: true, IsPlaying: true };

    public bool IsPaused => _opened && !IsPlaying;

    public double Length => _backend?.Length ?? 0;

    public double FrameRate => _backend is { FrameRate: > 0 } b ? b.FrameRate : 25;

    /// <summary>Position in seconds; setting it seeks.</summary>
    public double Time
    {
        get => _backend?.Time ?? 0;
        set => _backend?.Seek(Math.Max(0, value));
    }

    /// <summary>Position as a frame index; setting it seeks to that frame.</summary>
    public long Frame
    {
        get => (long)Math.Round(Time * FrameRate);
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

    /// <summary>Sequence of the newest decoded picture; 0 before the first or without a backend.</summary>
    public long FrameSequence => _backend?.FrameSequence ?? 0;

    /// <summary>Hands the newest picture to <paramref name="read"/> when it is newer than <paramref name="afterSequence"/>.</summary>
    public bool ReadFrame(long afterSequence, Action<VideoFrame> read) => _backend?.ReadFrame(afterSequence, read) ?? false;

    public void Prepare()
    {
        var b = Backend();
        if (b is null)
        {
            Runtime.Log.Trace("no video backend on this platform");
            ErrorReceived?.Invoke(this, "No video backend");
            return;
        }

        Runtime.Log.Trace($"video prepare {Url}");
        _opened = true;
        b.Open(Url);
        if (PlayOnPrepared)
        {
            _playWhenPrepared = true;
        }
    }

    public void Play()
    {
        if (!_opened)
        {
            Prepare();
        }

        _playWhenPrepared = true;
        if (_backend is { IsPrepared: true } b)
        {
            b.Play();
        }
    }

    public void Pause()
    {
        _playWhenPrepared = false;
        _backend?.Pause();
    }

    protected override void OnFrame()
    {
        if (_backend is not { } b)
        {
            return;
        }

        if (b.TakeError() is { } error)
        {
            Runtime.Log.Trace($"video error {Url}: {error}");
            ErrorReceived?.Invoke(this, error);
        }

        if (_playWhenPrepared && b.IsPrepared && !b.IsPlaying)
        {
            _playWhenPrepared = false;
            b.Play();
        }
    }

    protected override void OnEnd()
    {
        _backend?.Dispose();
        _backend = null;
    }

    private IVideoBackend? Backend() => _backend ??= Runtime.Services.Video?.Create();
}

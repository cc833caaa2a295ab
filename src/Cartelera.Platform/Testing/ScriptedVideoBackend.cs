using Cartelera.Platform.Media;

namespace Cartelera.Platform.Testing;

/// <summary>A video backend a test drives: it becomes prepared when told, and its time moves only when advanced.</summary>
public sealed class ScriptedVideoBackend : IVideoBackend
{
    private string? _error;
    private VideoFrame? _frame;
    private int? _audioTrack;

    public string? Source { get; private set; }

    public List<string> Opened { get; } = new();

    public bool IsPrepared { get; set; }

    public bool IsPlaying { get; private set; }

    public double Time { get; set; }

    public double Length { get; set; } = 120;

    public double FrameRate { get; set; } = 25;

    public float Volume { get; set; } = 1;

    public long FrameSequence => _frame?.Sequence ?? 0;

    public bool Disposed { get; private set; }

    public List<MediaTrack> Audio { get; } = new();

    public List<MediaTrack> Subtitles { get; } = new();

    /// <summary>The subtitles added, as given.</summary>
    public List<(string Language, string SubRip)> AddedSubtitles { get; } = new();

    public IReadOnlyList<MediaTrack> AudioTracks => IsPrepared ? Audio : Array.Empty<MediaTrack>();

    public IReadOnlyList<MediaTrack> SubtitleTracks => IsPrepared ? Subtitles : Array.Empty<MediaTrack>();

    /// <summary>The first audio track until another is chosen, as a decoder plays.</summary>
    public int AudioTrack
    {
        get => _audioTrack ?? (Audio.Count > 0 ? Audio[0].Id : -1);
        set => _audioTrack = value;
    }

    public int SubtitleTrack { get; set; } = -1;

    public float Rate { get; set; } = 1;

    public void AddSubtitles(string language, string subRip)
    {
        AddedSubtitles.Add((language, subRip));
        Subtitles.Add(new MediaTrack(100 + AddedSubtitles.Count, language, string.Empty));
    }

    public void Open(string source)
    {
        Source = source;
        Opened.Add(source);
        IsPrepared = false;
    }

    public void Play() => IsPlaying = true;

    public void Pause() => IsPlaying = false;

    public void Seek(double seconds) => Time = Math.Clamp(seconds, 0, Length);

    /// <summary>Reports an error at the next poll, as a decoder that cannot read the source would.</summary>
    public void Fail(string message) => _error = message;

    /// <summary>Makes a picture (RGBA, or B,G,R,A with <paramref name="bgra"/>) the newest one, as a decoder delivering a frame would.</summary>
    public void PublishFrame(int width, int height, byte[] pixels, bool bgra = false) =>
        _frame = new VideoFrame(width, height, pixels, FrameSequence + 1, bgra);

    public bool ReadFrame(long afterSequence, Action<VideoFrame> read)
    {
        if (_frame is not { } f || f.Sequence <= afterSequence)
        {
            return false;
        }

        read(f);
        return true;
    }

    public string? TakeError()
    {
        var e = _error;
        _error = null;
        return e;
    }

    public void Dispose() => Disposed = true;
}

namespace Cartelera.Platform.Media;

/// <summary>
/// Decodes one video source for a video player. Called on the main thread; decoding runs on its own threads.
/// </summary>
public interface IVideoBackend : IDisposable
{
    void Open(string source);

    void Play();

    void Pause();

    void Seek(double seconds);

    bool IsPrepared { get; }

    bool IsPlaying { get; }

    double Time { get; }

    double Length { get; }

    double FrameRate { get; }

    float Volume { get; set; }

    /// <summary>Sequence of the newest decoded picture; 0 before the first.</summary>
    long FrameSequence { get; }

    /// <summary>
    /// When a picture newer than <paramref name="afterSequence"/> exists, hands it to <paramref name="read"/> and
    /// returns true; its pixels hold still until <paramref name="read"/> returns. Main thread only.
    /// </summary>
    bool ReadFrame(long afterSequence, Action<VideoFrame> read);

    /// <summary>Polled once per frame: an error since the last poll, or null.</summary>
    string? TakeError();
}

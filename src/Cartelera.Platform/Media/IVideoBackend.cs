using Cartelera.Platform.Imaging;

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

    /// <summary>The latest frame to draw, or null before the first.</summary>
    Image? CurrentFrame { get; }

    /// <summary>Polled once per frame: an error since the last poll, or null.</summary>
    string? TakeError();
}

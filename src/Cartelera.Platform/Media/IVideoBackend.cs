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

    /// <summary>The audio tracks of the source, known once it is prepared; empty before.</summary>
    IReadOnlyList<MediaTrack> AudioTracks { get; }

    /// <summary>The subtitle tracks of the source, its own and those added, known once it is prepared.</summary>
    IReadOnlyList<MediaTrack> SubtitleTracks { get; }

    /// <summary>The id of the audio track chosen (the decoder's first when none was); -1 without one.</summary>
    int AudioTrack { get; set; }

    /// <summary>The id of the subtitle track drawn into the picture; -1 for none (the start).</summary>
    int SubtitleTrack { get; set; }

    /// <summary>The playback speed, 1 for normal; the position runs at this speed too.</summary>
    float Rate { get; set; }

    /// <summary>Adds subtitles in SubRip form to the source's tracks, tagged with a language; they are not shown until chosen.</summary>
    void AddSubtitles(string language, string subRip);
}

/*
 * Turns one source at a time into playback state that the main thread polls. Open ends the
 * previous session and starts a new one on the backend's queue, with the volume and rate kept
 * here. Play, Pause and Seek change the local flags and clock at once, then pass the request to
 * the session. Nothing is pushed back to the caller: Pump copies what the session has reported
 * into the flags and the clock, and it runs when state is read or a control is used, so a caller
 * has to keep polling.
 */
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Media;
using LibVLCSharp.Shared;
using MediaTrack = Cartelera.Platform.Media.MediaTrack;

namespace Cartelera.Desktop.Media;

/// <summary>
/// A video backend on libvlc. Its members are called on the main thread; decoding and every libvlc call run
/// elsewhere (see <see cref="LibVlcSession"/>). Prepared means: length and frame rate known, first picture decoded,
/// paused at the start point. Failures, including a video that ends without a picture and a source that is not
/// prepared within the time limit, come out of <see cref="TakeError"/>, one per source.
/// </summary>
public sealed class LibVlcVideoBackend : IVideoBackend
{
    private readonly Task<LibVLC> _libVlc;
    private readonly DiagnosticLog _log;
    private readonly TimeSpan _prepareTimeout;
    private readonly bool _sharedFrames;
    private readonly SerialQueue _queue;
    private readonly MediaRelay _relay;
    private readonly PlaybackClock _clock = new();
    /// <summary>
    /// The relay's link for the current source, null for a local path; EndSession needs it to
    /// withdraw the link.
    /// </summary>
    private string? _relayed;
    private LibVlcSession? _session;
    private double _openedAt;
    private bool _prepared;
    private bool _playing;
    private bool _endHandled;
    private bool _errorTaken;
    private string? _ownError;
    private long _reportsSeen;
    /// <summary>
    /// Picture number at which the previous session stopped. Numbers continue across sources, so
    /// with 240 kept here the next source has a picture only once its number exceeds 240.
    /// </summary>
    private long _lastSequence;
    /// <summary>
    /// Number of the latest seek; Pump drops position reports that carry a different one.
    /// </summary>
    private int _seek;
    private float _volume = 1;
    private float _rate = 1;
    private bool _disposed;

    internal LibVlcVideoBackend(Task<LibVLC> libVlc, DiagnosticLog log, TimeSpan prepareTimeout, MediaRelay relay, bool sharedFrames = false)
    {
        _relay = relay;
        _sharedFrames = sharedFrames;
        _libVlc = libVlc;
        _log = log;
        _prepareTimeout = prepareTimeout;
        _queue = new SerialQueue(e =>
        {
            _log.Warning($"video: {e.GetType().Name}: {e.Message}");
            _session?.Fail(e.Message);
        });
    }

    public bool IsPrepared
    {
        get
        {
            Pump();
            return _prepared;
        }
    }

    public bool IsPlaying
    {
        get
        {
            Pump();
            return _playing;
        }
    }

    public double Time
    {
        get
        {
            Pump();
            return _clock.Read(LibVlcSession.Now());
        }
    }

    /// <summary>
    /// Zero also means that the length is not known yet, which Seek relies on.
    /// </summary>
    public double Length => (_session?.LengthMs ?? 0) / 1000.0;

    public double FrameRate => _session?.FrameRate ?? 0;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            _session?.SetVolume(NativeVolumeOf(_volume));
        }
    }

    public long FrameSequence => _session?.FrameSequence ?? _lastSequence;

    public IReadOnlyList<MediaTrack> AudioTracks => _session?.AudioTracks ?? Array.Empty<MediaTrack>();

    public IReadOnlyList<MediaTrack> SubtitleTracks => _session?.SubtitleTracks ?? Array.Empty<MediaTrack>();

    public int AudioTrack
    {
        // Without an explicit choice this names the first listed track: with tracks 3 and 5 and
        // nothing wanted it gives 3, and -1 when there are none.
        get => _session is { } s ? (s.WantedAudio >= 0 ? s.WantedAudio : s.AudioTracks.Count > 0 ? s.AudioTracks[0].Id : -1) : -1;
        set => _session?.SetAudioTrack(value);
    }

    public int SubtitleTrack
    {
        get => _session?.WantedSubtitles ?? -1;
        set => _session?.SetSubtitleTrack(value < 0 ? -1 : value);
    }

    public float Rate
    {
        get => _rate;
        set
        {
            if (value <= 0 || float.IsNaN(value))
            {
                return;
            }

            // Brings the clock up to date before the rate changes. The rate is kept even without a
            // session, and Open hands it to the next one.
            Pump();
            _rate = value;
            _clock.SetRate(value, LibVlcSession.Now());
            _session?.SetRate(value);
        }
    }

    /// <summary>The subtitles go to a file of the system's temporary folder for libvlc to read; it is removed with the source.</summary>
    public void AddSubtitles(string language, string subRip)
    {
        if (_session is not { } s || _disposed)
        {
            return;
        }

        // Named with our process id, so the next start's sweep removes what a killed run left.
        string path = Path.Combine(Path.GetTempPath(), $"{Hosting.LeftoverSweep.SubtitleFilePrefix}{Environment.ProcessId}-{Guid.NewGuid():N}.srt");
        try
        {
            File.WriteAllText(path, subRip);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"video: subtitles could not be written for the player: {e.Message}");
            return;
        }

        s.AddSubtitleFile(language, path);
    }

    /// <summary>The tracks libvlc itself reports as chosen, read on its queue.</summary>
    internal async Task<(int Audio, int Subtitles, float Rate)> NativeChoice()
    {
        var s = _session;
        (int, int, float) r = (-2, -2, 0);
        if (s is not null)
        {
            await _queue.Enqueue(() =>
            {
                var (a, t) = s.NativeTracks();
                r = (a, t, s.NativeRate());
            }).ConfigureAwait(false);
        }

        return r;
    }

    /// <summary>The queue's work so far is done; lets tests wait for libvlc calls to land.</summary>
    internal Task Idle() => _queue.Idle();

    internal int NativeVolume() => _session?.NativeVolume() ?? -1;

    public void Open(string source)
    {
        if (_disposed)
        {
            return;
        }

        // Comes first because it withdraws the old relay link before _relayed is overwritten, and
        // stores the _lastSequence that the new session is given.
        EndSession();
        _prepared = false;
        _playing = false;
        _endHandled = false;
        _errorTaken = false;
        _ownError = null;
        _reportsSeen = 0;
        _clock.Stop(0);
        _clock.Length = 0;
        _clock.Seek(0, 0);
        _openedAt = LibVlcSession.Now();
        if (string.IsNullOrWhiteSpace(source))
        {
            // No session exists after this, so the error waits in _ownError until TakeError asks
            // for it.
            _ownError = "no video source";
            return;
        }

        // A plain path such as /videos/a.mp4 has no colon and goes to the session as it is. Other
        // absolute URIs go to the relay, which turns down file: links too.
        if (source.Contains(':', StringComparison.Ordinal) && Uri.TryCreate(source, UriKind.Absolute, out _))
        {
            // A link reaches libvlc only through the relay, which alone follows its redirects.
            _relayed = _relay.Register(source);
            if (_relayed is null)
            {
                _log.Warning($"video link refused, only http and https links are played: \"{source}\"");
                _ownError = "Link refused";
                return;
            }

            source = _relayed;
        }

        _session = new LibVlcSession(_libVlc, source, _queue, _prepareTimeout, _lastSequence, _sharedFrames);
        _session.SetVolume(NativeVolumeOf(_volume));
        _session.SetRate(_rate);
        _session.Start();
    }

    public void Play()
    {
        if (_session is not { } s || _disposed)
        {
            return;
        }

        // Must precede setting _playing: if an end has just been reported, Pump handles it here
        // and clears _playing, which would undo this call.
        Pump();
        _playing = true;
        if (s.Ended)
        {
            _endHandled = false;
            // Pump left the clock at Length when the video ended, so Play starts again from 0. If
            // a seek has since moved it to 12 s of 60, it continues from 12.
            _clock.Seek(_clock.Read(LibVlcSession.Now()) >= Length ? 0 : _clock.Read(LibVlcSession.Now()), LibVlcSession.Now());
            s.Restart(resume: true);
        }
        else
        {
            s.Resume();
        }
    }

    public void Pause()
    {
        if (_session is not { } s || _disposed)
        {
            return;
        }

        Pump();
        _playing = false;
        // Stopped here rather than at the next Pump, so Time stands still as soon as Pause
        // returns.
        _clock.Stop(LibVlcSession.Now());
        s.Pause();
    }

    public void Seek(double seconds)
    {
        if (_session is not { } s || _disposed)
        {
            return;
        }

        Pump();
        // With a length of 60 s, 75 becomes 60 and -5 becomes 0. While the length is unknown only
        // the lower bound applies.
        double target = Length > 0 ? Math.Clamp(seconds, 0, Length) : Math.Max(0, seconds);
        _clock.Seek(target, LibVlcSession.Now());
        _seek++;
        s.Seek((long)Math.Round(target * 1000), _seek);
    }

    public bool ReadFrame(long afterSequence, Action<VideoFrame> read) =>
        _session?.Frames is { } f && f.Read(afterSequence, read);

    public string? TakeError()
    {
        Pump();
        if (_errorTaken)
        {
            return null;
        }

        var error = _ownError ?? _session?.Error;
        // The time limit counts from Open and is checked only here, so it takes a call to
        // TakeError to notice it and halt the session.
        if (error is null && _session is { } s && !_prepared && LibVlcSession.Now() - _openedAt > _prepareTimeout.TotalSeconds)
        {
            error = $"the video was not ready after {_prepareTimeout.TotalSeconds:0} s";
            s.Halt();
        }

        if (error is null)
        {
            return null;
        }

        // Later calls return null until Open clears this, even though the session still holds its
        // error.
        _errorTaken = true;
        _playing = false;
        _clock.Stop(LibVlcSession.Now());
        return error;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _playing = false;
        _prepared = false;
        EndSession();
    }

    private static int NativeVolumeOf(float volume) => (int)Math.Round(volume * 100);

    private void EndSession()
    {
        // Accepts null, so local sources need no check. It runs even without a session, as Open
        // may have registered nothing or failed early.
        _relay.Forget(_relayed);
        _relayed = null;
        if (_session is not { } s)
        {
            return;
        }

        // Read while the session is still at hand; FrameSequence answers with this number until
        // the next Open.
        _lastSequence = s.FrameSequence;
        _session = null;

        // Stopping takes a few milliseconds; waiting keeps the pictures' buffers alive until libvlc lets go of them.
        if (!s.Release().Wait(TimeSpan.FromSeconds(3)))
        {
            _log.Warning("video: the player took more than 3 s to stop");
        }
    }

    // Brings what the decoder threads reported into the main thread's view.
    private void Pump()
    {
        if (_session is not { } s)
        {
            return;
        }

        double now = LibVlcSession.Now();
        _clock.Length = Length;
        // Checked before the end below, so a very short video that has already ended can still
        // become prepared in the same call.
        if (!_prepared && s.Started && s.LengthMs > 0 && s.Error is null && s.FrameSequence > _lastSequence)
        {
            _prepared = true;
        }

        if (s.Ended && !_endHandled)
        {
            _endHandled = true;
            _playing = false;
            // An unchanged number means this session delivered no picture at all.
            if (s.FrameSequence == _lastSequence)
            {
                s.Fail("the video ended without a picture");
            }

            _clock.Stop(now);
            // The clock is put exactly at the end, and the return below keeps a late position
            // report from moving it away again.
            _clock.Seek(Length, now);
            s.ResetStartPoint();
            return;
        }

        // Wanting to play is not enough: the clock waits until the session really plays, so Time
        // does not run ahead while the video is starting.
        bool run = _playing && s.NativePlaying && !s.Ended;
        if (run && !_clock.Running)
        {
            _clock.Start(now);
        }
        else if (!run && _clock.Running)
        {
            _clock.Stop(now);
        }

        // A report from before the latest seek would pull the clock back. After a seek to 50 s
        // raises _seek from 3 to 4, a report of 10 s still marked 3 is taken but ignored.
        if (s.TryTakeReport(ref _reportsSeen, out double seconds, out double stamp, out int seek) && seek == _seek)
        {
            _clock.Report(seconds, stamp, now);
        }
    }
}

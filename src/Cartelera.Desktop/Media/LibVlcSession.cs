using System.Diagnostics;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using PlatformTrack = Cartelera.Platform.Media.MediaTrack;
using VlcMedia = LibVLCSharp.Shared.Media;

namespace Cartelera.Desktop.Media;

/// <summary>
/// One source in libvlc: its media, its player and its pictures. The event handlers here run on libvlc's threads
/// and only set fields or queue work, since a player call made from one of them can deadlock; every libvlc call
/// runs on the backend's serial queue (or, for cancelling a parse, on the main thread).
/// </summary>
internal sealed class LibVlcSession
{
    private const int MaxWidth = 1920;
    private const int MaxHeight = 1080;
    private static readonly TimeSpan LiftBound = TimeSpan.FromSeconds(10);

    private readonly Task<LibVLC> _libVlc;
    private readonly string _source;
    private readonly SerialQueue _queue;
    private readonly TimeSpan _parseTimeout;
    private readonly long _firstSequence;
    private readonly bool _sharedFrames;
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _reportGate = new();
    private readonly ManualResetEventSlim _playingSeen = new();
    private readonly ManualResetEventSlim _pausedSeen = new();
    private VlcMedia? _media;
    private MediaPlayer? _player;
    private volatile FrameTripleBuffer? _frames;
    private volatile string? _error;
    private volatile bool _ended;
    private volatile bool _awaitingStartPause = true;
    private volatile bool _startPauseDone;
    private volatile bool _nativePlaying;
    private volatile bool _released;
    private volatile bool _resumeOnStart;
    private volatile bool _lifting;
    private long _displays;
    private volatile int _volume = 100;
    private volatile int _appliedSeek;
    private long _lengthMs;
    private long _startTargetMs;
    private int _startTargetSeek;
    private double _frameRate;
    private long _reportMs;
    private double _reportStamp;
    private int _reportSeek;
    private long _reportCount;
    private volatile PlatformTrack[] _audioTracks = Array.Empty<PlatformTrack>();
    private volatile PlatformTrack[] _subtitleTracks = Array.Empty<PlatformTrack>();
    private readonly Queue<string> _addedLanguages = new();
    private readonly List<string> _subtitleFiles = new();
    private volatile int _wantedAudio = -1;
    private volatile int _wantedSubtitles = -1;
    private volatile float _rate = 1;

    public LibVlcSession(Task<LibVLC> libVlc, string source, SerialQueue queue, TimeSpan parseTimeout, long firstSequence, bool sharedFrames = false)
    {
        _sharedFrames = sharedFrames;
        _libVlc = libVlc;
        _source = source;
        _queue = queue;
        _parseTimeout = parseTimeout;
        _firstSequence = firstSequence;
    }

    public string? Error => _error;

    public bool Ended => _ended;

    /// <summary>libvlc reported Playing and nothing has paused, stopped or ended it since.</summary>
    public bool NativePlaying => _nativePlaying;

    /// <summary>The start pause has been handled: the first picture is on its way or shown.</summary>
    public bool Started => _startPauseDone;

    public bool Released => _released;

    public FrameTripleBuffer? Frames => _frames;

    public long LengthMs => Interlocked.Read(ref _lengthMs);

    public double FrameRate => Volatile.Read(ref _frameRate);

    public long FrameSequence => _frames?.Sequence ?? _firstSequence;

    public IReadOnlyList<PlatformTrack> AudioTracks => _audioTracks;

    public IReadOnlyList<PlatformTrack> SubtitleTracks => _subtitleTracks;

    /// <summary>The audio track asked for; -1 leaves libvlc's own choice (its first track).</summary>
    public int WantedAudio => _wantedAudio;

    public int WantedSubtitles => _wantedSubtitles;

    /// <summary>Monotonic seconds, the clock stamps of time reports use.</summary>
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public void Start() => _queue.Enqueue(StartAsync);

    /// <summary>The newest time report after report number <paramref name="afterCount"/>, tagged with the seek it follows.</summary>
    public bool TryTakeReport(ref long afterCount, out double seconds, out double stamp, out int seek)
    {
        lock (_reportGate)
        {
            seconds = _reportMs / 1000.0;
            stamp = _reportStamp;
            seek = _reportSeek;
            if (_reportCount <= afterCount)
            {
                return false;
            }

            afterCount = _reportCount;
            return true;
        }
    }

    public void Resume()
    {
        _resumeOnStart = true;
        _queue.Enqueue(() =>
        {
            if (Live() is { } p && _startPauseDone && !_ended)
            {
                p.SetPause(false);
            }
        });
    }

    public void Pause()
    {
        _resumeOnStart = false;
        _queue.Enqueue(() =>
        {
            if (Live() is { } p && _startPauseDone && !_ended)
            {
                p.SetPause(true);
            }
        });
    }

    /// <summary>Seek number <paramref name="seek"/> to <paramref name="ms"/>; before the start pause it becomes the start point.</summary>
    public void Seek(long ms, int seek)
    {
        lock (_reportGate)
        {
            _startTargetMs = ms;
            _startTargetSeek = seek;
        }

        _queue.Enqueue(() =>
        {
            if (Live() is { } p && _startPauseDone && !_ended)
            {
                p.Time = ms;
                _appliedSeek = seek;
            }
        });
    }

    /// <summary>After the end: plays again from the start point (0 unless a seek came after the end).</summary>
    public void Restart(bool resume)
    {
        _resumeOnStart = resume;
        _startPauseDone = false;
        _awaitingStartPause = true;
        _nativePlaying = false;
        _ended = false;
        _queue.Enqueue(() =>
        {
            if (Live() is { } p)
            {
                p.Stop();
                p.Play();
            }
        });
    }

    public void ResetStartPoint()
    {
        lock (_reportGate)
        {
            _startTargetMs = 0;
        }
    }

    public void SetAudioTrack(int id)
    {
        _wantedAudio = id;
        _queue.Enqueue(() =>
        {
            if (Live() is { } p && _startPauseDone)
            {
                p.SetAudioTrack(id);
            }
        });
    }

    public void SetSubtitleTrack(int id)
    {
        _wantedSubtitles = id;
        _queue.Enqueue(() =>
        {
            if (Live() is { } p && _startPauseDone)
            {
                p.SetSpu(id);
            }
        });
    }

    public void SetRate(float rate)
    {
        _rate = rate;
        _queue.Enqueue(() => Live()?.SetRate(rate));
    }

    /// <summary>Subtitles from a file of ours, added to the player's tracks once it exists; the file goes with the session.</summary>
    public void AddSubtitleFile(string language, string path)
    {
        lock (_subtitleFiles)
        {
            _subtitleFiles.Add(path);
        }

        _queue.Enqueue(() =>
        {
            if (Live() is not { } p)
            {
                return;
            }

            lock (_addedLanguages)
            {
                _addedLanguages.Enqueue(language);
            }

            if (!p.AddSlave(MediaSlaveType.Subtitle, new Uri(path).AbsoluteUri, select: false))
            {
                lock (_addedLanguages)
                {
                    _addedLanguages.Clear();
                }
            }
        });
    }

    /// <summary>The audio and subtitle tracks libvlc itself has chosen (-1 for none); (-2, -2) without a player. Queue only.</summary>
    internal (int Audio, int Subtitles) NativeTracks() => _player is { } p ? (p.AudioTrack, p.Spu) : (-2, -2);

    /// <summary>The speed libvlc itself reports; 0 without a player.</summary>
    internal float NativeRate() => _player?.Rate ?? 0;

    public void SetVolume(int volume)
    {
        _volume = volume;
        _queue.Enqueue(ApplyVolume);
    }

    /// <summary>Stops loading or playing; the session keeps its state so its error stays readable.</summary>
    public void Halt()
    {
        CancelParse();
        _queue.Enqueue(() => Live()?.Stop());
    }

    /// <summary>Stops and frees everything; the returned task completes when libvlc has let go of the pictures.</summary>
    public Task Release()
    {
        CancelParse();
        return _queue.Enqueue(() =>
        {
            _released = true;
            var p = _player;
            var m = _media;
            _player = null;
            _media = null;
            if (p is not null)
            {
                p.Stop();
                Detach(p);
                p.Dispose();
            }

            m?.Dispose();
            _frames?.Dispose();
            DeleteSubtitleFiles();
            _cancel.Dispose();
            _playingSeen.Dispose();
            _pausedSeen.Dispose();
        });
    }

    /// <summary>The volume libvlc itself reports; -1 without a player.</summary>
    internal int NativeVolume() => _player?.Volume ?? -1;

    internal void Fail(string message) => _error ??= message;

    private async Task StartAsync()
    {
        if (_released)
        {
            return;
        }

        LibVLC libVlc;
        try
        {
            libVlc = await _libVlc.ConfigureAwait(false);
        }
        catch (VLCException e)
        {
            Fail($"libvlc could not start: {e.Message}");
            return;
        }

        var media = LooksLikeUrl(_source)
            ? new VlcMedia(libVlc, _source, FromType.FromLocation)
            : new VlcMedia(libVlc, _source, FromType.FromPath);
        _media = media;

        // Paused at the start: the first picture is decoded (by the seek below) without a sound escaping.
        media.AddOption(":start-paused");
        if (!_source.Contains("://", StringComparison.Ordinal) && !File.Exists(_source))
        {
            Fail($"no such file: {_source}");
            return;
        }

        // The token is not handed to libvlc's parse: its cancel step detaches an event, which waits for libvlc's
        // event thread, while that thread, ending the same parse, waits for the cancel step (both hung for good
        // when a stop met the parse's own time limit). Cancelling here only stops the wait; the parse is then
        // stopped from this queue, and the rest runs on a pool thread, never on libvlc's.
        var parse = media.Parse(MediaParseOptions.ParseNetwork, (int)_parseTimeout.TotalMilliseconds);
        var parsed = new TaskCompletionSource<MediaParsedStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = parse.ContinueWith(
            static (t, s) => ((TaskCompletionSource<MediaParsedStatus>)s!).TrySetResult(t.IsCompletedSuccessfully ? t.Result : MediaParsedStatus.Failed),
            parsed,
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        MediaParsedStatus status;
        try
        {
            using (_cancel.Token.Register(static s => ((TaskCompletionSource<MediaParsedStatus>)s!).TrySetCanceled(), parsed))
            {
                status = await parsed.Task.ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            if (!parse.IsCompleted)
            {
                media.ParseStop();
            }

            return;
        }

        if (_released)
        {
            return;
        }

        if (status != MediaParsedStatus.Done)
        {
            Fail(status == MediaParsedStatus.Timeout ? "the source did not answer" : "the source could not be opened");
            return;
        }

        var tracks = media.Tracks;
        int found = Array.FindIndex(tracks, t => t.TrackType == TrackType.Video && t.Data.Video.Width > 0 && t.Data.Video.Height > 0);
        if (found < 0)
        {
            Fail("the source holds no video");
            return;
        }

        _audioTracks = TracksOf(tracks, TrackType.Audio);
        _subtitleTracks = TracksOf(tracks, TrackType.Text);
        var v = tracks[found].Data.Video;
        var (width, height) = PictureSize(v);
        Volatile.Write(ref _frameRate, v.FrameRateNum > 0 && v.FrameRateDen > 0 ? (double)v.FrameRateNum / v.FrameRateDen : 25);
        Interlocked.Exchange(ref _lengthMs, Math.Max(0, media.Duration));
        _frames = new FrameTripleBuffer(width, height, _firstSequence, _sharedFrames);

        var player = new MediaPlayer(media);
        _player = player;
        // B,G,R,A: libvlc's own converter for it is the cheapest, and it is the X window's own byte order.
        player.SetVideoFormat("RV32", (uint)width, (uint)height, (uint)width * 4);
        player.SetVideoCallbacks(LockPicture, null, DisplayPicture);
        player.Playing += OnPlaying;
        player.Paused += OnPaused;
        player.Stopped += OnStopped;
        player.EndReached += OnEndReached;
        player.EncounteredError += OnError;
        player.TimeChanged += OnTimeChanged;
        player.LengthChanged += OnLengthChanged;
        player.ESAdded += OnTrackAdded;
        if (!player.Play())
        {
            Fail("the player could not start");
        }
    }

    /// <summary>The track's visible size, widened for non-square pixels and scaled down to at most 1920x1080.</summary>
    internal static (int Width, int Height) PictureSize(VideoTrack v)
    {
        double w = v.Width;
        double h = v.Height;
        if (v.SarNum > 0 && v.SarDen > 0 && v.SarNum != v.SarDen)
        {
            w = w * v.SarNum / v.SarDen;
        }

        double k = Math.Min(1, Math.Min(MaxWidth / w, MaxHeight / h));
        return (Math.Max(2, (int)Math.Round(w * k / 2) * 2), Math.Max(2, (int)Math.Round(h * k / 2) * 2));
    }

    private static PlatformTrack[] TracksOf(IEnumerable<LibVLCSharp.Shared.MediaTrack> tracks, TrackType type) =>
        tracks.Where(t => t.TrackType == type).Select(t => new PlatformTrack(t.Id, t.Language ?? string.Empty, t.Description ?? string.Empty)).ToArray();

    private static bool LooksLikeUrl(string source) =>
        Uri.TryCreate(source, UriKind.Absolute, out var uri) && !uri.IsUnc && source.Contains("://", StringComparison.Ordinal);

    private MediaPlayer? Live() => _released ? null : _player;

    private void CancelParse()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void ApplyVolume()
    {
        if (Live() is { } p)
        {
            p.Volume = _volume;
        }
    }

    private void Detach(MediaPlayer p)
    {
        p.Playing -= OnPlaying;
        p.Paused -= OnPaused;
        p.Stopped -= OnStopped;
        p.EndReached -= OnEndReached;
        p.EncounteredError -= OnError;
        p.TimeChanged -= OnTimeChanged;
        p.LengthChanged -= OnLengthChanged;
        p.ESAdded -= OnTrackAdded;
    }

    // Decoder thread.
    private IntPtr LockPicture(IntPtr opaque, IntPtr planes)
    {
        int index = _frames!.BeginWrite(out var address);
        Marshal.WriteIntPtr(planes, address);
        return index;
    }

    // Decoder thread.
    private void DisplayPicture(IntPtr opaque, IntPtr picture)
    {
        Interlocked.Increment(ref _displays);

        // The pictures of the instant of play that ends the start pause are not shown.
        if (!_lifting)
        {
            _frames?.EndWrite((int)picture, dropRepeat: !_nativePlaying);
        }
    }

    // libvlc event thread, from here down: fields and queue only.
    private void OnPlaying(object? sender, EventArgs e)
    {
        _nativePlaying = true;
        _playingSeen.Set();
    }

    private void OnPaused(object? sender, EventArgs e)
    {
        _nativePlaying = false;
        _pausedSeen.Set();
        if (_awaitingStartPause)
        {
            _awaitingStartPause = false;
            _queue.Enqueue(AfterStartPause);
        }
    }

    private void OnStopped(object? sender, EventArgs e) => _nativePlaying = false;

    private void OnEndReached(object? sender, EventArgs e)
    {
        _nativePlaying = false;

        // A finished player must be stopped before it can play again.
        _queue.Enqueue(() => Live()?.Stop());
        _ended = true;
    }

    private void OnError(object? sender, EventArgs e)
    {
        _nativePlaying = false;
        Fail("the source could not be played");
        _queue.Enqueue(() => Live()?.Stop());
    }

    private void OnTimeChanged(object? sender, MediaPlayerTimeChangedEventArgs e)
    {
        lock (_reportGate)
        {
            _reportMs = e.Time;
            _reportStamp = Now();
            _reportSeek = _appliedSeek;
            _reportCount++;
        }
    }

    // An added subtitle file becomes a track of its own: the first unknown one takes the oldest language waiting.
    private void OnTrackAdded(object? sender, MediaPlayerESAddedEventArgs e)
    {
        if (e.Type != TrackType.Text || Array.Exists(_subtitleTracks, t => t.Id == e.Id))
        {
            return;
        }

        string language;
        lock (_addedLanguages)
        {
            if (!_addedLanguages.TryDequeue(out language!))
            {
                return;
            }
        }

        _subtitleTracks = [.. _subtitleTracks, new PlatformTrack(e.Id, language, string.Empty)];
    }

    private void DeleteSubtitleFiles()
    {
        lock (_subtitleFiles)
        {
            foreach (var file in _subtitleFiles)
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }

            _subtitleFiles.Clear();
        }
    }

    private void OnLengthChanged(object? sender, MediaPlayerLengthChangedEventArgs e)
    {
        if (e.Length > 0)
        {
            Interlocked.Exchange(ref _lengthMs, e.Length);
        }
    }

    // Queue: libvlc decodes nothing for a seek made while it still sits in the pause it started in, so a paused
    // player would keep its old picture. One muted instant of play, paused again at once, ends that pause; from
    // then on a seek while paused shows its picture. The start point's seek that follows puts the position back,
    // and the pictures of that instant are never published.
    private void LiftStartPause(MediaPlayer p)
    {
        _playingSeen.Reset();
        _pausedSeen.Reset();
        p.Mute = true;
        _lifting = true;
        long before = Interlocked.Read(ref _displays);
        p.SetPause(false);

        // The bounds are generous: on a loaded machine these steps took longer than 1-2 s, and a pause made before
        // decoding had resumed left the start pause in place, so no picture ever came. A stop ends the waits.
        if (WaitUnlessStopped(_playingSeen, LiftBound))
        {
            // Playing is reported before decoding resumes; a picture decoded after it is the proof.
            var waited = Stopwatch.StartNew();
            while (Interlocked.Read(ref _displays) <= before + 1 && waited.Elapsed < LiftBound && !_ended && !_cancel.IsCancellationRequested)
            {
                _pausedSeen.Wait(TimeSpan.FromMilliseconds(2));
            }

            _pausedSeen.Reset();
            p.SetPause(true);
            WaitUnlessStopped(_pausedSeen, LiftBound);
        }

        _lifting = false;
        p.Mute = false;
    }

    private bool WaitUnlessStopped(ManualResetEventSlim seen, TimeSpan bound)
    {
        var waited = Stopwatch.StartNew();
        while (!seen.Wait(TimeSpan.FromMilliseconds(10)))
        {
            if (waited.Elapsed > bound || _cancel.IsCancellationRequested)
            {
                return false;
            }
        }

        return true;
    }

    // Queue: the player sits paused at its start; show the start point's picture, then play if asked to.
    private void AfterStartPause()
    {
        if (Live() is not { } p)
        {
            return;
        }

        long target;
        int seek;
        lock (_reportGate)
        {
            target = _startTargetMs;
            seek = _startTargetSeek;
        }

        LiftStartPause(p);
        p.Time = target;
        _appliedSeek = seek;
        p.Volume = _volume;
        p.SetRate(_rate);
        if (_wantedAudio >= 0)
        {
            p.SetAudioTrack(_wantedAudio);
        }

        // Subtitles stay off until chosen, whatever the file marks as its default.
        p.SetSpu(_wantedSubtitles);
        _startPauseDone = true;
        if (_resumeOnStart)
        {
            p.SetPause(false);
        }
    }
}

/*
 * Runs the real libvlc backend through its life: opening from a file or over HTTP, playing,
 * pausing, seeking, ending, failing and being disposed. The fixture supplies the clips, their URLs
 * and one shared factory; each test creates its own backend from it. Work goes on in the
 * background, so tests call a method and then poll with Until, which also fails on an unexpected
 * error. Picture turns the current frame into a frame number, and that is how a test knows which
 * moment is really shown, apart from the position the backend reports.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Cartelera.Desktop.Media;
using Cartelera.Platform.Media;

namespace Cartelera.Desktop.Tests.Media;

/// <summary>
/// The libvlc backend decoding the 2-second test clip for real, headless. The clip's top-left block has level
/// 4 x frame number, so each picture says which frame it is. A real decoder runs on real time, so the waits here
/// are bounded in seconds, generously.
/// </summary>
[Collection(LibVlcCollection.Name)]
public sealed class LibVlcVideoBackendTests
{
    private readonly LibVlcFixture _f;

    public LibVlcVideoBackendTests(LibVlcFixture fixture)
    {
        _f = fixture;
    }

    /// <summary>
    /// Only names are listed, because this member is static while paths and URLs need the fixture;
    /// Source turns a name into the real thing.
    /// </summary>
    public static TheoryData<string> FailingSources => new()
    {
        "garbage file", "garbage over http", "missing file", "404", "refused connection", "empty link",
    };

    [LibVlcTheory]
    [InlineData("file")]
    [InlineData("http")]
    public void AClipIsPreparedPausedOnItsFirstPicture_ThenPlaysSmoothlyToTheEnd(string where)
    {
        using var b = Create();
        b.Open(Clip(where));
        Until(b, () => b.IsPrepared, "prepared");

        Assert.InRange(b.Length, 1.9, 2.1);
        Assert.Equal(25, b.FrameRate);
        Assert.False(b.IsPlaying);
        // Prepared promises a picture, so it can be read without waiting.
        var first = Picture(b);
        Assert.Equal((320, 180), (first.Width, first.Height));
        Assert.Equal(0, first.FrameNumber);
        AssertNear((252, 0, 0, 255), first.RedBox);

        // Prepared is not playing: nothing moves until told.
        Thread.Sleep(300);
        Assert.Equal(0, b.Time);
        Assert.Equal(0, Picture(b).FrameNumber);

        b.Play();
        Assert.True(b.IsPlaying);
        var times = new List<double>();
        // The condition also notes the position at each poll, about every 10 ms, which gives the
        // samples for the checks below.
        Until(b, () => { times.Add(b.Time); return !b.IsPlaying; }, "ended", seconds: 6);

        Assert.Null(b.TakeError());
        Assert.Equal(b.Length, b.Time);
        // Two seconds at 25 pictures a second are frames 0 to 49; the range lets the last picture
        // shown be up to four short of the end.
        Assert.InRange(Picture(b).FrameNumber, 45, 49);
        Assert.True(times.Zip(times.Skip(1)).All(p => p.Second >= p.First), "the position went back while playing");

        // libvlc alone gives 5 or 6 distinct times over 2 s; interpolation must give many more.
        Assert.True(times.Distinct().Count() > 30, $"only {times.Distinct().Count()} distinct positions");
    }

    [LibVlcTheory]
    [MemberData(nameof(FailingSources))]
    public void ASourceThatCannotPlayReportsOneError(string kind)
    {
        using var b = Create();
        b.Open(Source(kind));

        // Taking an error clears it, so Until is told to leave errors alone and the condition
        // keeps the text.
        string? error = null;
        // Well before the 20 s prepare limit, so the error is the source's own.
        Until(b, () => (error = b.TakeError()) is not null, "an error", seconds: 10, takeErrors: false);

        Assert.False(b.IsPrepared);
        Assert.False(b.IsPlaying);
        // Leaves time for a second report of the same failure, which must not come.
        Thread.Sleep(200);
        Assert.Null(b.TakeError());
    }

    [LibVlcTheory]
    [InlineData("file")]
    [InlineData("http")]
    public void PauseHoldsThePosition_AndSeeksReadTheirTargetAtOnceAndShowItsPicture(string where)
    {
        using var b = Create();
        b.Open(Clip(where));
        Until(b, () => b.IsPrepared, "prepared");
        b.Play();
        Until(b, () => b.Time > 0.4, "position past 0.4 s");

        b.Pause();
        double held = b.Time;
        Thread.Sleep(300);
        // Exact equality is meant: a paused position must not be interpolated any further.
        Assert.Equal(held, b.Time);
        Assert.False(b.IsPlaying);

        b.Seek(1.5);
        // The position is the target at once, although the decoder still has to get there; the
        // picture follows later.
        Assert.Equal(1.5, b.Time);
        Until(b, () => Picture(b).FrameNumber >= 25, "the picture near 1.5 s while paused");
        // 1.5 s falls at about frame 37. The range starts at 25 because the picture may come from
        // somewhat before the target, and 25 still tells it from the pictures around 0.4 s where
        // playback was paused.
        Assert.InRange(Picture(b).FrameNumber, 25, 40);
        Assert.Equal(1.5, b.Time);

        // Backwards needs range requests over HTTP.
        b.Seek(0.2);
        Assert.Equal(0.2, b.Time);
        Until(b, () => Picture(b).FrameNumber < 25, "the picture near 0.2 s");

        // Play follows the seek directly, so it must go on from the new target; a frame below 25
        // would mean it went on from 0.2 s.
        b.Seek(1.0);
        b.Play();
        Until(b, () => b.Time > 1.2, "playing on from 1 s");
        Assert.True(b.IsPlaying);
        Assert.InRange(Picture(b).FrameNumber, 25, 49);
        Assert.Null(b.TakeError());
    }

    [LibVlcTheory]
    [InlineData("file", true)]
    [InlineData("http", true)]
    [InlineData("file", false)]
    [InlineData("http", false)]
    public void SeeksWhilePausedOnALongClip_ShowThePictureAtTheTargetSoon_BeforeOrAfterPlaying(string where, bool playedFirst)
    {
        using var b = Create();
        b.Open(where == "http" ? _f.MediaUrl(LibVlcFixture.LongClipName) : _f.LongClipPath);
        Until(b, () => b.IsPrepared, "prepared");
        if (playedFirst)
        {
            b.Play();
            Until(b, () => b.Time > 0.5, "position past 0.5 s");
            b.Pause();
        }

        Thread.Sleep(200);

        // Covers a jump forwards, one backwards, a long one and a short one of two seconds.
        foreach (int target in new[] { 40, 10, 55, 57 })
        {
            b.Seek(target);
            // The picture may be up to a second before the target but never after it: for 40,
            // seconds 39 and 40 pass. The pattern only names the value, so both comparisons use
            // the same picture.
            Until(b, () => Second(b) is int s && s <= target && s >= target - 1, $"the picture at {target} s while paused", seconds: 1.5);
            Assert.False(b.IsPlaying);
            Assert.Equal(target, b.Time);
        }

        // Paused means still: no further pictures arrive, and the repeats a paused decoder shows are not new ones.
        long still = b.FrameSequence;
        Thread.Sleep(300);
        Assert.Equal(still, b.FrameSequence);
        Assert.Null(b.TakeError());
    }

    [LibVlcFact]
    public void PlayAfterTheEndStartsAgainFromTheStart()
    {
        using var b = Create();
        b.Open(_f.ClipPath);
        Until(b, () => b.IsPrepared, "prepared");
        // Starting at 1.6 s leaves about 0.4 s to play, so the end comes soon.
        b.Seek(1.6);
        b.Play();
        Until(b, () => !b.IsPlaying, "ended");

        b.Play();
        Assert.True(b.IsPlaying);
        // A position under 1 s can only come from a restart, as the first run began at 1.6 s.
        Until(b, () => b.Time is > 0.1 and < 1.0, "position moving from the start");
        Until(b, () => Picture(b).FrameNumber is > 0 and < 25, "pictures from the start");
        Until(b, () => !b.IsPlaying, "ended again", seconds: 6);
        Assert.Null(b.TakeError());
    }

    [LibVlcFact]
    public void VolumeIsKeptBetween0And1_AndReachesTheDecoder()
    {
        using var b = Create();
        b.Open(_f.ClipPath);
        Until(b, () => b.IsPrepared, "prepared");

        // Values outside 0 to 1 are clamped: 2 becomes 1 and -1 becomes 0. The property shows this
        // at once, the decoder only after the backend is idle, and there on a scale of 0 to 100.
        foreach (var (set, expected) in new[] { (0.3f, 0.3f), (2f, 1f), (-1f, 0f) })
        {
            b.Volume = set;
            Assert.Equal(expected, b.Volume);
            Assert.True(b.Idle().Wait(TimeSpan.FromSeconds(2)));
            Assert.Equal((int)(expected * 100), b.NativeVolume());
        }
    }

    [LibVlcFact]
    public void ASourceThatNeverAnswersIsAnErrorAfterTheTimeLimit_AndStopsAtOnce()
    {
        // This server accepts connections and never answers. Port 0 lets the system pick a free
        // one.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted connections open, since a closed one would be an error of the source
        // and not a silent one. The accept loop and the test run on different threads, hence the
        // lock.
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await silent.AcceptTcpClientAsync();
                    lock (held)
                    {
                        held.Add(client);
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });

        // The factory is shared with other tests, so the short limit is set only around this
        // creation and put back at once. The backend keeps the limit it was created with.
        _f.Factory!.PrepareTimeout = TimeSpan.FromSeconds(1);
        var b = Create();
        _f.Factory.PrepareTimeout = TimeSpan.FromSeconds(20);
        b.Open($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/media/clip.mp4");

        var clock = Stopwatch.StartNew();
        string? error = null;
        Until(b, () => (error = b.TakeError()) is not null, "an error", seconds: 5, takeErrors: false);
        // The lower bound shows that the time limit raised the error, not a source that failed
        // straight away.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 4);

        clock.Restart();
        b.Dispose();
        Assert.True(clock.Elapsed.TotalSeconds < 1, $"dispose took {clock.Elapsed.TotalSeconds:0.00} s");

        // Leaving the screen while the source is still silent must not wait for the time limit either.
        var waiting = Create();
        waiting.Open($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/media/other.mp4");
        Thread.Sleep(200);
        clock.Restart();
        waiting.Dispose();
        Assert.True(clock.Elapsed.TotalSeconds < 1, $"dispose while opening took {clock.Elapsed.TotalSeconds:0.00} s");
        // Stopping the listener makes the waiting accept throw, which ends the loop; only then are
        // the held connections closed.
        silent.Stop();
        accepting.Wait(TimeSpan.FromSeconds(5));
        lock (held)
        {
            held.ForEach(c => c.Dispose());
        }
    }

    [LibVlcFact]
    public void DisposeStopsDecoding_AndLaterCallsDoNothing()
    {
        var b = Create();
        b.Open(_f.ClipPath);
        Until(b, () => b.IsPrepared, "prepared");
        b.Play();
        // Waits for a later picture, so that decoding is really under way when Dispose is called.
        Until(b, () => Picture(b).FrameNumber > 5, "pictures");

        var clock = Stopwatch.StartNew();
        b.Dispose();
        Assert.True(clock.Elapsed.TotalSeconds < 1, $"dispose took {clock.Elapsed.TotalSeconds:0.00} s");
        // If decoding went on after Dispose, this number would still grow.
        long sequence = b.FrameSequence;
        Thread.Sleep(200);
        Assert.Equal(sequence, b.FrameSequence);

        // None of these may throw or start anything, a second Dispose included. Reading gives
        // false although pictures were shown before.
        b.Play();
        b.Seek(1);
        b.Pause();
        b.Open(_f.ClipPath);
        b.Dispose();
        Assert.False(b.IsPlaying);
        Assert.Null(b.TakeError());
        Assert.False(b.ReadFrame(-1, _ => { }));
    }

    [LibVlcFact]
    public void OpeningAnotherSource_ForgetsTheLastOnesError_AndKeepsSequencesGrowing()
    {
        using var b = Create();
        b.Open(_f.MissingPath);
        Until(b, () => b.TakeError() is not null, "an error", seconds: 10, takeErrors: false);

        b.Open(_f.ClipPath);
        Until(b, () => b.IsPrepared, "prepared");
        long first = b.FrameSequence;

        b.Open(_f.MediaUrl(LibVlcFixture.ClipName));
        // Must be false as soon as Open returns, or the next wait would be satisfied by the
        // previous source.
        Assert.False(b.IsPrepared);
        Until(b, () => b.IsPrepared, "prepared again");
        // Numbers go on across sources instead of starting again, so a picture of the new source
        // is greater than any number seen before it.
        Assert.True(b.FrameSequence > first);
        Assert.Null(b.TakeError());
    }

    /// <summary>
    /// Lossy video doesn't give colours back exactly, so each colour channel may be off by 8; alpha
    /// must match.
    /// </summary>
    private static void AssertNear((int R, int G, int B, int A) expected, (int R, int G, int B, int A) actual)
    {
        Assert.True(
            Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8 && expected.A == actual.A,
            $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// Polls as the main thread would, once per 10 ms, failing on an error unless errors are what the caller waits for.
    /// A first source on a loaded machine has taken over 5 s to be prepared; the default bound only says it is stuck.
    /// </summary>
    private static void Until(LibVlcVideoBackend b, Func<bool> condition, string what, double seconds = 20, bool takeErrors = true)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Skipped when the caller expects the error, because taking it here would remove it
            // before the condition sees it.
            if (takeErrors && b.TakeError() is { } error)
            {
                Assert.Fail($"error while waiting for {what}: {error}");
            }

            if (clock.Elapsed.TotalSeconds > seconds)
            {
                Assert.Fail($"no {what} after {seconds} s");
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Reads two points of the current picture: the level at (16, 16), which gives the frame
    /// number, and the colour at (48, 16). Rounding absorbs small decoding errors: level 101 is
    /// 25.25 and reads as frame 25. Fails if there is no picture.
    /// </summary>
    private static (int Width, int Height, int FrameNumber, (int, int, int, int) RedBox) Picture(IVideoBackend b)
    {
        (int, int, int, (int, int, int, int)) shown = default;
        Assert.True(b.ReadFrame(-1, f =>
        {
            // Channels are asked for in the order red, green, blue, alpha. In a Bgra frame red and
            // blue change places, so channel 0 is read from byte 2, while green and alpha stay
            // where they are.
            int At(int x, int y, int c) => f.Pixels[((y * f.Width) + x) * 4 + (f.Bgra && c != 3 ? 2 - c : c)];
            shown = (f.Width, f.Height, (int)Math.Round(At(16, 16, 0) / 4.0), (At(48, 16, 0), At(48, 16, 1), At(48, 16, 2), At(48, 16, 3)));
        }), "no picture yet");
        return shown;
    }

    // The long clip's block gives the whole second where the short one's gives the frame.
    private static int Second(IVideoBackend b) => Picture(b).FrameNumber;

    /// <summary>
    /// Fails the test when the fixture has no factory. The cast gives access to members the tests
    /// use beyond the interface, such as NativeVolume and Idle.
    /// </summary>
    private LibVlcVideoBackend Create()
    {
        Assert.NotNull(_f.Factory);
        return (LibVlcVideoBackend)_f.Factory!.Create();
    }

    private string Clip(string where) => where == "http" ? _f.MediaUrl(LibVlcFixture.ClipName) : _f.ClipPath;

    /// <summary>
    /// The refused connection uses a port that was free a moment ago, so nothing should be
    /// listening there. An unknown name throws, so a misspelt case can't pass as a failing source.
    /// </summary>
    private string Source(string kind) => kind switch
    {
        "garbage file" => _f.GarbagePath,
        "garbage over http" => _f.MediaUrl(LibVlcFixture.GarbageName),
        "missing file" => _f.MissingPath,
        "404" => _f.MediaUrl("absent.mp4"),
        "refused connection" => $"http://127.0.0.1:{LibVlcFixture.FreePort()}/media/clip.mp4",
        "empty link" => string.Empty,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}

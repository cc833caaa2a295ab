/*
 * Plays sample clips through a real libvlc backend and checks the track lists, the choice of
 * tracks, added subtitles and the speed. Each test creates a backend, opens a clip and waits until
 * it is prepared before it looks at the tracks. Until polls the backend's own state and fails on
 * its errors, while UntilNative polls what libvlc itself reports, since a choice takes effect
 * there only after a delay. Settled and Changed compare two pictures to prove that subtitle text
 * is really drawn.
 */
using System.Diagnostics;
using Cartelera.Desktop.Media;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Media;

namespace Cartelera.Desktop.Tests.Media;

/// <summary>
/// Audio and subtitle tracks and the speed, on the sample clips and libvlc for real. Sound goes to libvlc's dummy
/// output, so audio tracks are decoded and chosen as on a machine with a sound card.
/// </summary>
[Collection(LibVlcCollection.Name)]
public sealed class LibVlcTracksTests : IDisposable
{
    private static readonly string[] Options = { "--aout=adummy", "--quiet", "--no-video-title-show" };

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each has its own factory,
    /// disposed after it. Without libvlc it stays null and Create fails the test with an assertion.
    /// </summary>
    private readonly LibVlcVideoBackendFactory? _factory = LibVlcFixture.Available ? LibVlcVideoBackendFactory.TryCreate(new DiagnosticLog(), Options) : null;

    /// <summary>
    /// Climbs from the test's output folder towards the root until a parent holds the clip under
    /// the source tree, so the tests need no copy of it and don't depend on the working directory.
    /// </summary>
    public static string SampleClip(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Cartelera.CatalogueServer", "Data", "Media", name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("the sample clip was not found above " + AppContext.BaseDirectory, name);
    }

    public void Dispose() => _factory?.Dispose();

    [LibVlcFact]
    public async Task TheTwoLanguageClip_ListsItsTracks_AndAChoiceOfAudioAndSubtitlesTakesEffect()
    {
        using var b = Create();
        b.Open(SampleClip("clip06.mp4"));
        Until(b, () => b.IsPrepared, "prepared");

        Assert.Equal(new[] { "spa", "eng" }, b.AudioTracks.Select(t => t.Language));
        Assert.Equal(new[] { "spa", "eng" }, b.SubtitleTracks.Select(t => t.Language));

        // Subtitles start off, whatever the file marks; the audio is the first track.
        await UntilNative(b, c => c.Subtitles == -1 && c.Audio == b.AudioTracks[0].Id, "subtitles off, first audio");
        Assert.Equal(-1, b.SubtitleTrack);

        // Ids come from the lists, because libvlc gives them out and they need not match a
        // position.
        b.AudioTrack = b.AudioTracks[1].Id;
        b.SubtitleTrack = b.SubtitleTracks[0].Id;
        await UntilNative(b, c => c.Audio == b.AudioTracks[1].Id && c.Subtitles == b.SubtitleTracks[0].Id, "English audio, Spanish subtitles");

        // The cue is drawn into the picture itself: the same moment with and without it differs where it stands.
        b.Play();
        Until(b, () => b.Time > 1.2, "playing past 1.2 s");
        b.Pause();
        var withText = await Settled(b);
        b.SubtitleTrack = -1;
        // A paused backend gets no new pictures by itself, so seeking to the current position asks
        // for the same moment again, now without the text.
        b.Seek(b.Time);
        await UntilNative(b, c => c.Subtitles == -1, "subtitles off again");
        // The native choice changes before the new picture is there, so this leaves time for it to
        // arrive.
        Thread.Sleep(600);
        var without = await Settled(b);
        // On 720 rows this band is rows 432 to 567, where the cue stands.
        Assert.True(Changed(withText, without, 0.6, 0.79) > 200, "the subtitle text changes the picture just above the control bar");
        Assert.True(Changed(withText, without, 0.05, 0.5) + Changed(withText, without, 0.8, 1) < 50, "the rest of the picture, the bar's place included, stays the same");
    }

    [LibVlcFact]
    public async Task SubtitlesAdded_BecomeATrackOfTheirLanguage_ThatCanBeChosen()
    {
        using var b = Create();
        b.Open(SampleClip("clip07.mp4"));
        Until(b, () => b.IsPrepared, "prepared");
        Assert.Empty(b.SubtitleTracks);

        b.AddSubtitles("es", File.ReadAllText(SampleClip("clip07.es.srt")));
        Until(b, () => b.SubtitleTracks.Count == 1, "the added track");
        // The language stays as it was passed in, here two letters, where the tracks inside a file
        // carry three.
        Assert.Equal("es", b.SubtitleTracks[0].Language);

        b.SubtitleTrack = b.SubtitleTracks[0].Id;
        await UntilNative(b, c => c.Subtitles == b.SubtitleTracks[0].Id, "the added subtitles chosen");
    }

    [LibVlcFact]
    public async Task AtTwiceTheSpeed_ThePositionAdvancesAboutTwiceAsFast()
    {
        using var b = Create();
        b.Open(SampleClip("clip06.mp4"));
        Until(b, () => b.IsPrepared, "prepared");
        b.Rate = 2;
        b.Play();
        // Measuring starts only once the clip is moving, so the time playback needs to start
        // doesn't lower the ratio. Three seconds of wall time should then advance about six; the
        // range accepts 4.8 to 7.2.
        Until(b, () => b.Time > 0.5, "playing");
        double t0 = b.Time;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(3000);
        double advanced = b.Time - t0;
        double elapsed = wall.Elapsed.TotalSeconds;

        Assert.InRange(advanced / elapsed, 1.6, 2.4);
        Assert.Equal(2f, (await b.NativeChoice()).Rate);
    }

    /// <summary>
    /// Waits for the backend to be idle and a little longer for the picture, then copies the
    /// current frame inside the callback. Each pixel becomes one int with its first byte lowest and
    /// the fourth dropped; channel order doesn't matter, as both pictures are packed alike.
    /// </summary>
    private static async Task<int[]> Settled(LibVlcVideoBackend b)
    {
        await b.Idle();
        Thread.Sleep(400);
        int[]? rgb = null;
        Assert.True(b.ReadFrame(-1, f =>
        {
            rgb = new int[f.Width * f.Height];
            for (int i = 0; i < rgb.Length; i++)
            {
                rgb[i] = f.Pixels[i * 4] + (f.Pixels[(i * 4) + 1] << 8) + (f.Pixels[(i * 4) + 2] << 16);
            }
        }));
        return rgb!;
    }

    // Pixels of a band of rows (fractions of the height) that differ clearly between two pictures of 1280x720.
    private static int Changed(int[] a, int[] b, double from, double to)
    {
        const int w = 1280, h = 720;
        int n = 0;
        // Steps of two in both directions look at one pixel in four, so the limits the callers use
        // count samples, not pixels.
        for (int y = (int)(h * from); y < (int)(h * to); y += 2)
        {
            for (int x = 0; x < w; x += 2)
            {
                int p = a[(y * w) + x], q = b[(y * w) + x];
                int d = Math.Abs((p & 0xFF) - (q & 0xFF)) + Math.Abs(((p >> 8) & 0xFF) - ((q >> 8) & 0xFF)) + Math.Abs(((p >> 16) & 0xFF) - ((q >> 16) & 0xFF));
                // The sum runs over three channels, up to 765: a difference of 40 in each gives
                // 120 and doesn't count, 41 in each does.
                if (d > 120)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// Asks libvlc every 50 ms for up to 10 s and keeps the last answer, so a failure shows what
    /// was reported instead.
    /// </summary>
    private static async Task UntilNative(LibVlcVideoBackend b, Func<(int Audio, int Subtitles, float Rate), bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        (int, int, float) last = default;
        while (!condition(last = await b.NativeChoice()))
        {
            if (clock.Elapsed.TotalSeconds > 10)
            {
                Assert.Fail($"libvlc did not report {what}; it reports {last}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Tries the condition first, then fails on an error from the backend or on the time limit, so
    /// a broken clip ends the wait at once.
    /// </summary>
    private static void Until(IVideoBackend b, Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (b.TakeError() is { } error)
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

    private LibVlcVideoBackend Create()
    {
        Assert.NotNull(_factory);
        return (LibVlcVideoBackend)_factory!.Create();
    }
}

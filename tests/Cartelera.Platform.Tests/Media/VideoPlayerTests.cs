/*
 * Drives a video player component against the host's fake backend, whose prepared flag, length,
 * rate and time the tests set by hand. Prepare creates the backend, and host.Video.Last then gives
 * the test the same object the player uses. State the backend changes by itself, such as becoming
 * prepared or failing, is acted on by the player in a following frame, so those tests step the
 * host before they assert.
 */
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.Platform.Tests.Media;

public class VideoPlayerTests
{
    [Fact]
    public void PlaysByItselfOncePrepared_ReportsFramesFromSeconds_AndRaisesErrorsOnTheMainThread()
    {
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s => s.Add(new ScreenObject("video")).AddComponent(new VideoPlayer())));
        host.LoadScreen("S");
        var player = host.Screen.FindComponent<VideoPlayer>()!;
        var errors = new List<string>();
        player.ErrorReceived += (_, m) => errors.Add(m);
        player.Url = "http://127.0.0.1:47800/media/a.mp4";

        player.Prepare();
        var backend = host.Video.Last!;
        // The source reaches the backend inside Prepare, before any frame is stepped.
        Assert.Equal(player.Url, backend.Source);
        host.StepFrame();
        Assert.False(player.IsPlaying);

        // Nothing calls a play method here: the player sees the prepared backend during the next
        // step and starts it. A length of 10 s giving 250 frames means 25 frames per second, so 4
        // s falls on frame 100.
        backend.IsPrepared = true;
        backend.Length = 10;
        host.StepFrame();
        Assert.True(player.IsPlaying);
        Assert.Equal(250UL, player.FrameCount);
        player.Time = 4;
        Assert.Equal(100, player.Frame);

        backend.Fail("unsupported codec");
        host.StepFrame();
        Assert.Equal(["unsupported codec"], errors);
    }

    [Fact]
    public void TheBackendIsDisposedWithItsScreen()
    {
        using var host = new TestHost(h =>
        {
            h.Runtime.Layouts.Register("S", s => s.Add(new ScreenObject("video")).AddComponent(new VideoPlayer { Url = "x" }));
            h.Runtime.Layouts.Register("T", s => { });
        });
        host.LoadScreen("S");
        host.Screen.FindComponent<VideoPlayer>()!.Prepare();
        host.LoadScreen("T");
        // Screen T creates no player, so Last is still the backend made on screen S.
        Assert.True(host.Video.Last!.Disposed);
    }

    /// <summary>
    /// Asks for a pause in every frame in which the player is prepared. Player must be set before
    /// the first frame step, as the layout below does.
    /// </summary>
    private sealed class PausesWhenPrepared : Component
    {
        public VideoPlayer? Player { get; set; }

        protected override void OnFrame()
        {
            if (Player!.IsPrepared)
            {
                Player.Pause();
            }
        }
    }

    [Fact]
    public void AutoPlay_StartsAtTheEndOfThePreparedFrame_SoAPauseInThatFrameKeepsItPaused()
    {
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            var o = s.Add(new ScreenObject("video"));
            var player = o.AddComponent(new VideoPlayer { Url = "x" });
            // Runs after the player in tree order, so only an end-of-frame start lets it win.
            s.Add(new ScreenObject("prompt")).AddComponent(new PausesWhenPrepared { Player = player });
        }));
        host.LoadScreen("S");
        var player = host.Screen.FindComponent<VideoPlayer>()!;
        player.Prepare();
        host.Video.Last!.IsPrepared = true;
        // Several frames are run so that a start that was merely put off would show up too.
        host.StepFrames(3);
        Assert.False(host.Video.Last.IsPlaying);
    }

    [Fact]
    public void Position_LiesOnTheFrameGrid_ReportsASeekAtOnce_AndReachesTheLastFrameAtTheEnd()
    {
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s => s.Add(new ScreenObject("video")).AddComponent(new VideoPlayer { Url = "x" })));
        host.LoadScreen("S");
        var player = host.Screen.FindComponent<VideoPlayer>()!;
        player.Prepare();
        var b = host.Video.Last!;
        b.IsPrepared = true;
        b.Length = 40.04; // 1,001 frames at 25 fps
        b.FrameRate = 25;

        // 12.345 s × 25 is 308.625, which is cut down to frame 308; Time then reports 308 / 25 =
        // 12.32 s, not the raw backend time.
        b.Time = 12.345;
        Assert.Equal(308, player.Frame);
        Assert.Equal(308 / 25.0, player.Time, 9);
        player.Frame = 500;
        // Read straight after the seek, with no frame stepped in between.
        Assert.Equal(500, player.Frame);
        // The end time would be frame 1001, but frames count from zero, so the position is held at
        // the last one, 1000.
        b.Time = b.Length;
        Assert.Equal(1000, player.Frame);
        Assert.Equal(1001UL, player.FrameCount);
    }

    [Fact]
    public void GivingASource_NeverRaises_AFailureArrivesInALaterFrame()
    {
        using var host = new TestHost(
            h =>
            {
                h.Runtime.Layouts.Register("S", s => s.Add(new ScreenObject("video")).AddComponent(new VideoPlayer { Url = "x" }));
            },
            services: (_, s) => new RuntimeServices { Log = s.Log, Files = s.Files, HttpTransport = s.HttpTransport, ImageDecoder = s.ImageDecoder, Device = s.Device });
        host.LoadScreen("S");
        var player = host.Screen.FindComponent<VideoPlayer>()!;
        var errors = new List<string>();
        player.ErrorReceived += (_, m) => errors.Add(m);

        player.Prepare();
        Assert.Empty(errors);
        host.StepFrame();
        Assert.Equal(["No video backend"], errors);
    }
}

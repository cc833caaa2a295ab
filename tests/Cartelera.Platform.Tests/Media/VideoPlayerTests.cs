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
        Assert.Equal(player.Url, backend.Source);
        host.StepFrame();
        Assert.False(player.IsPlaying);

        backend.IsPrepared = true;
        backend.Length = 10;
        host.StepFrame();
        Assert.True(player.IsPlaying);
        Assert.Equal(250UL, player.FrameCount);
        player.Time = 4;
        Assert.Equal(100, player.Frame);

        backend.Fail("unsupported codec");
        host.StepFrame();
        Assert.Equal(new[] { "unsupported codec" }, errors);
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
        Assert.True(host.Video.Last!.Disposed);
    }
}

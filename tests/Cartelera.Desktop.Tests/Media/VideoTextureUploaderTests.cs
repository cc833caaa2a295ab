/*
 * Checks how video pictures are copied into textures and when those textures are freed. The
 * uploader keeps a texture for a player between calls of Get, copies into it when a new picture
 * has the same size, and replaces it when the size changes. Pictures come from a scripted backend,
 * and RecordingTarget stands in for the card and notes the calls in order. For freeing with an
 * object, the uploader has to be subscribed to the runtime's ObjectDestroyed event.
 */
using Cartelera.Desktop.Media;
using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.Desktop.Tests.Media;

public sealed class VideoTextureUploaderTests
{
    [Fact]
    public void APictureIsCopiedOnceWhenNew_AndTheTextureIsRemadeOnlyWhenItsSizeChanges()
    {
        using var host = PlayerScreen(out var player, out var backend);
        var target = new RecordingTarget();
        using var uploader = new VideoTextureUploader(target);

        // Before the first picture there is nothing to copy, so the result is null and no texture
        // is made.
        Assert.Null(uploader.Get(player));

        backend.PublishFrame(4, 2, new byte[4 * 2 * 4]);
        var first = uploader.Get(player);
        Assert.Equal(4, first!.Value.Width);
        Assert.Equal(first, uploader.Get(player));
        Assert.Equal(["create 4x2"], target.Calls);

        backend.PublishFrame(4, 2, new byte[4 * 2 * 4]);
        Assert.Equal(first, uploader.Get(player));
        backend.PublishFrame(8, 4, new byte[8 * 4 * 4]);
        var second = uploader.Get(player);

        // The order counts: the old texture is freed before its larger successor is made.
        Assert.Equal(new[] { "create 4x2", $"update {first.Value.Id}", $"free {first.Value.Id}", "create 8x4" }, target.Calls);
        Assert.Equal(8, second!.Value.Width);
        // Three pictures gave one create, one update and one more create. The repeated Get for the
        // first picture copied nothing.
        Assert.Equal(3, uploader.Uploads);
    }

    [Fact]
    public void ATextureIsFreedWithItsObject_AndTheRestOnDispose()
    {
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            s.Add(new ScreenObject("a")).AddComponent(new VideoPlayer { Url = "a.mp4" });
            s.Add(new ScreenObject("b")).AddComponent(new VideoPlayer { Url = "b.mp4" });
        }));
        host.LoadScreen("S");
        var target = new RecordingTarget();
        var uploader = new VideoTextureUploader(target);
        // This is how the uploader hears that an object is gone, so it must be in place before the
        // Destroy below.
        host.Runtime.ObjectDestroyed += uploader.OnObjectDestroyed;
        var players = new[] { host.Screen.Find("a")!.GetComponent<VideoPlayer>()!, host.Screen.Find("b")!.GetComponent<VideoPlayer>()! };
        foreach (var p in players)
        {
            p.Prepare();
            // Last is read straight after Prepare, so the picture goes to the player just
            // prepared. Sixteen bytes are 2x2 pixels of four bytes.
            host.Video.Last!.PublishFrame(2, 2, new byte[16]);
            uploader.Get(p);
        }

        players[0].Object.Destroy();
        host.StepFrame();
        // Object "a" was uploaded first and so has id 1. Checking after a frame allows for the
        // event being raised during that frame.
        Assert.Equal(new uint[] { 1 }, target.Freed);
        Assert.Equal(1, uploader.TextureCount);

        uploader.Dispose();
        // Dispose adds just id 2: the texture already freed with its object is not freed twice.
        Assert.Equal(new uint[] { 1, 2 }, target.Freed);
    }

    private static TestHost PlayerScreen(out VideoPlayer player, out ScriptedVideoBackend backend)
    {
        var host = new TestHost(h => h.Runtime.Layouts.Register("S", s => s.Add(new ScreenObject("video")).AddComponent(new VideoPlayer())));
        host.LoadScreen("S");
        player = host.Screen.FindComponent<VideoPlayer>()!;
        player.Url = "file.mp4";
        player.Prepare();
        backend = host.Video.Last!;
        return host;
    }

    private sealed class RecordingTarget : IVideoTextureTarget
    {
        private uint _next = 1;

        public List<string> Calls { get; } = new();

        public List<uint> Created { get; } = new();

        public List<uint> Freed { get; } = new();

        public TextureHandle Create(VideoFrame frame)
        {
            int width = frame.Width, height = frame.Height;
            // Four bytes a pixel with no padding; a buffer of another length fails the test during
            // the upload.
            Assert.Equal(width * height * 4, frame.Pixels.Length);
            Calls.Add($"create {width}x{height}");
            Created.Add(_next);
            return new TextureHandle(_next++, width, height);
        }

        public void Update(TextureHandle texture, VideoFrame frame) => Calls.Add($"update {texture.Id}");

        public void Free(TextureHandle texture)
        {
            Calls.Add($"free {texture.Id}");
            Freed.Add(texture.Id);
        }
    }
}

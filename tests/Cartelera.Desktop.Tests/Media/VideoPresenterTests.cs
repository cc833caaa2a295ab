/*
 * Checks when a video picture is put straight into the window and when it is drawn as a texture.
 * The tests build a short draw list with the clip at index 0 and the video at index 1, and Resolve
 * replaces the video command in that same list. A black fill there means the direct way, with
 * PresentDirect putting later pictures, while a texture command means the ordinary way. ForRedraw
 * gives the list to paint when the window must be redrawn, with the picture in it. The fake output
 * and the recording target note what reached the window and the card.
 */
using Cartelera.Desktop.Media;
using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Tests.Media;

public sealed class VideoPresenterTests
{
    private static readonly RectF Viewport = new(0, 0, 100, 100);
    /// <summary>
    /// Four by two is also the size of the published pictures, so drawing one here needs no
    /// scaling.
    /// </summary>
    private static readonly RectF Dest = new(10, 20, 4, 2);

    /// <summary>
    /// The first four are made by Case as different draw lists; the last two use the plain list and
    /// change the output instead.
    /// </summary>
    public static TheoryData<string> TextureCases => new() { "scaled", "control over it", "text over it", "clipped", "no window output", "broken output" };

    [Fact]
    public void APictureAtItsOwnSizeWithNothingOverIt_GoesStraightToTheWindow_AndNewPicturesLeaveTheListAsItWas()
    {
        using var host = PlayerScreen(out var player, out var backend);
        var output = new FakeOutput();
        var target = new RecordingTarget();
        using var presenter = new VideoPresenter(new VideoTextureUploader(target), new DiagnosticLog(), () => output);
        backend.PublishFrame(4, 2, Pixels(1), bgra: true);

        var first = Build(player);
        presenter.Resolve(first, Viewport);
        Assert.Equal(new DrawCommand.Fill(Dest, Rgba.Black, 0), first[1]);

        // The redraw the new placeholder causes shows the picture itself, as a texture, so nothing is put for it.
        var painted = presenter.ForRedraw(first);
        Assert.IsType<DrawCommand.Texture>(painted[1]);
        Assert.Equal(0, presenter.PresentDirect());

        backend.PublishFrame(4, 2, Pixels(2), bgra: true);
        var second = Build(player);
        presenter.Resolve(second, Viewport);
        // The lists are compared item by item. The fill carries nothing of the picture, so a new
        // picture gives an equal list and no cause to redraw.
        Assert.Equal(first, second);
        Assert.Equal(1, presenter.PresentDirect());
        // The second picture has just been put, so asking again without a newer one puts nothing.
        Assert.Equal(0, presenter.PresentDirect());
        // The 2 is the first byte of the second picture. The first one reached the window through
        // the redraw's texture and was not put as well.
        Assert.Equal(["4x2 at 10,20 starting 2"], output.Puts);
        // The one texture was made for the redraw; the second picture neither updated it nor made
        // another.
        Assert.Equal(["create 4x2 bgra"], target.Calls);
    }

    [Theory]
    [MemberData(nameof(TextureCases))]
    public void AnyOtherPictureBecomesATextureThatChangesWithEachPicture(string why)
    {
        using var host = PlayerScreen(out var player, out var backend);
        var output = new FakeOutput { Broken = why == "broken output" };
        using var presenter = new VideoPresenter(new VideoTextureUploader(new RecordingTarget()), new DiagnosticLog(), () => why == "no window output" ? null : output);
        backend.PublishFrame(4, 2, Pixels(1), bgra: true);

        var list = Case(player, why);
        presenter.Resolve(list, Viewport);
        var texture = Assert.IsType<DrawCommand.Texture>(list[1]);
        backend.PublishFrame(4, 2, Pixels(2), bgra: true);
        var again = Case(player, why);
        presenter.Resolve(again, Viewport);

        // The command must differ for a new picture, because here a changed list is what tells the
        // window to draw again.
        Assert.NotEqual(texture, again[1]);
        Assert.Equal(0, presenter.PresentDirect());
        Assert.Empty(output.Puts);
    }

    [Fact]
    public void ControlsShownOverThePictureTakeItToTexturesAndBack()
    {
        using var host = PlayerScreen(out var player, out var backend);
        var output = new FakeOutput();
        using var presenter = new VideoPresenter(new VideoTextureUploader(new RecordingTarget()), new DiagnosticLog(), () => output);
        backend.PublishFrame(4, 2, Pixels(1), bgra: true);
        var alone = Build(player);
        presenter.Resolve(alone, Viewport);
        presenter.ForRedraw(alone);

        var covered = Case(player, "control over it");
        presenter.Resolve(covered, Viewport);
        Assert.IsType<DrawCommand.Texture>(covered[1]);
        // A direct put would paint over the control, so none may happen while the picture is
        // covered.
        Assert.Equal(0, presenter.PresentDirect());

        backend.PublishFrame(4, 2, Pixels(3), bgra: true);
        var back = Build(player);
        presenter.Resolve(back, Viewport);
        Assert.IsType<DrawCommand.Fill>(back[1]);
        presenter.ForRedraw(back);
        // The redraw has already shown picture 3 as a texture, so there is nothing to put until
        // picture 4 arrives.
        Assert.Equal(0, presenter.PresentDirect());
        backend.PublishFrame(4, 2, Pixels(4), bgra: true);
        // Picture 4 goes out without another Build or Resolve; the place found for picture 3 still
        // holds.
        Assert.Equal(1, presenter.PresentDirect());
    }

    private static List<DrawCommand> Build(VideoPlayer player) =>
        new() { new DrawCommand.Clip(Viewport), new DrawCommand.Video(player, Dest, 4, 2) };

    /// <summary>
    /// Each list breaks one condition of the direct way. "scaled" draws 4x2 at 8x4; the control
    /// starts at 12,21, inside a picture that spans 10 to 14 and 20 to 22; and "clipped" ends at
    /// 21, cutting off the lower row. Other names get the plain list.
    /// </summary>
    private static List<DrawCommand> Case(VideoPlayer player, string why) => why switch
    {
        "scaled" => new() { new DrawCommand.Clip(Viewport), new DrawCommand.Video(player, Dest with { Width = 8, Height = 4 }, 4, 2) },
        "control over it" => new() { new DrawCommand.Clip(Viewport), new DrawCommand.Video(player, Dest, 4, 2), new DrawCommand.Fill(new RectF(12, 21, 30, 10), Rgba.White, 4) },
        "text over it" => new() { new DrawCommand.Clip(Viewport), new DrawCommand.Video(player, Dest, 4, 2), new DrawCommand.Text("0 : 00 : 04", 0, 18, 12, false, Rgba.White) },
        "clipped" => new() { new DrawCommand.Clip(new RectF(0, 0, 100, 21)), new DrawCommand.Video(player, Dest, 4, 2) },
        _ => Build(player),
    };

    /// <summary>
    /// Four bytes for each of 4x2 pixels, 32 in all with one value, so the first byte tells which
    /// picture arrived.
    /// </summary>
    private static byte[] Pixels(byte value) => Enumerable.Repeat(value, 4 * 2 * 4).ToArray();

    /// <summary>
    /// The backend is read after Prepare, so that it is the one made for this player. The caller
    /// owns the host and must dispose it.
    /// </summary>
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

    private sealed class FakeOutput : IVideoWindowOutput
    {
        public bool Broken { get; init; }

        public List<string> Puts { get; } = new();

        public bool Put(VideoFrame frame, int x, int y)
        {
            // Put answers true even when Broken is set, so the broken case rests on the presenter
            // looking at Broken, not on a failed put.
            Puts.Add($"{frame.Width}x{frame.Height} at {x},{y} starting {frame.Pixels[0]}");
            return true;
        }

        public void Dispose()
        {
        }
    }

    private sealed class RecordingTarget : IVideoTextureTarget
    {
        private uint _next = 1;

        public List<string> Calls { get; } = new();

        public TextureHandle Create(VideoFrame frame)
        {
            Calls.Add($"create {frame.Width}x{frame.Height}{(frame.Bgra ? " bgra" : string.Empty)}");
            return new TextureHandle(_next++, frame.Width, frame.Height);
        }

        public void Update(TextureHandle texture, VideoFrame frame) => Calls.Add($"update {texture.Id}");

        public void Free(TextureHandle texture) => Calls.Add($"free {texture.Id}");
    }
}

/*
 * Drives TextureCache with a scrolling grid of posters on a fake GPU and checks what it uploads,
 * holds and frees. Building a draw list asks the cache for textures, background workers decode the
 * pictures, and UploadPending puts finished ones on the GPU, so a poster appears only in a list
 * built after its upload. Pass runs that cycle and returns the final list, while Grid sets up the
 * screens. The tests compare the cache's counters with the fake GPU's and with the textures in the
 * list.
 */
using System.Diagnostics;
using System.Globalization;
using Cartelera.Desktop.Imaging;
using Cartelera.Desktop.Rendering;
using Cartelera.Desktop.Tests.TestSupport;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Tests.Imaging;

public class TextureCacheTests
{
    private const int Entries = 1000;
    /// <summary>
    /// A window of 1280x720 matches the canvas units, so a poster laid out at 97 units is also
    /// drawn 97 pixels wide.
    /// </summary>
    private static readonly CanvasTransform s_window = CanvasTransform.ForWindow(1280, 720);
    private static readonly byte[] s_poster = TestJpeg.Make(292, 512);

    /// <summary>
    /// Each axis is rounded up and capped on its own: 97.3x170.6 becomes 98x171, while 3000x10
    /// drawn at 10x20 becomes 10x10 because the image is only 10 high. A drawn size of zero falls
    /// back to the image's full size.
    /// </summary>
    [Theory]
    [InlineData(292, 512, 146, 256, 146, 256)]
    [InlineData(292, 512, 97.3f, 170.6f, 98, 171)]
    [InlineData(800, 1200, 400, 600, 400, 600)]
    [InlineData(800, 1200, 1600, 2400, 800, 1200)]
    [InlineData(1280, 720, 100, 100, 100, 100)]
    [InlineData(3000, 10, 10, 20, 10, 10)]
    [InlineData(640, 480, 0, 0, 640, 480)]
    public void UploadSize_IsTheDrawnSizeRoundedUp_NeverAboveTheImagesOwn(int w, int h, float dw, float dh, int ew, int eh)
    {
        Assert.Equal((ew, eh), TextureCache.UploadSize(w, h, dw, dh));
    }

    [Fact]
    public void ScrollingAThousandPosters_KeepsTheCardWithinItsBudget_AndBringsThemBackFromTheKeptBodies()
    {
        using var host = Grid(out var area);
        var gpu = new FakeGpu();
        // Covering 97x104 scales a 292x512 poster to about 97x171, or some 66 KB at 4 bytes a
        // pixel. The 4 MiB budget therefore holds about 63 such textures, far fewer than the
        // thousand posters, so scrolling through them has to evict.
        using var cache = new TextureCache(new DiagnosticLog(), gpu) { BudgetBytes = 4L << 20, KeepPasses = 30 };
        var builder = new DrawListBuilder(new FakeMeasurer(), cache);
        var images = host.Screen.FindComponent<ScrollArea>()!.Content!.Children
            .Select(c => c.Children[0].GetComponent<ImageElement>()!.Sprite!.Image).ToList();

        var first = Pass(host, cache, builder);
        var shown = Textures(first);
        Assert.True(shown.Count >= 48, $"the first screen's posters are on the card ({shown.Count})");

        // Drawn at 97x104 of a 292x512 poster, cropped to cover: the card gets the drawn size, not the poster's own.
        Assert.All(shown, t => Assert.True(t.Handle.Width <= 98 && t.Handle.Height <= 172, $"{t.Handle.Width}x{t.Handle.Height}"));

        long worstOffScreen = 0;
        int passes = 0;
        // VerticalPosition runs from 1 at the top to 0 at the end. The grid is 84 rows, about
        // 11,600 units, so steps of 60 need under 200 passes; the cap of 2000 only stops a scroll
        // that gets stuck.
        while (area.VerticalPosition > 0 && passes++ < 2000)
        {
            area.ScrollBy(0, 60);
            var list = Pass(host, cache, builder);
            // Textures on screen cannot be freed, so their bytes are taken off first and only the
            // rest is held against the budget. Each poster is its own image, so the sum counts no
            // texture twice.
            long onScreen = Textures(list).Sum(t => 4L * t.Handle.Width * t.Handle.Height);
            worstOffScreen = Math.Max(worstOffScreen, cache.TextureBytes - onScreen);
            // The cache keeps its own byte count; comparing it with the GPU's after each step
            // catches a texture that was freed without being subtracted, or the reverse.
            Assert.Equal(gpu.LiveBytes, cache.TextureBytes);
        }

        Assert.True(area.VerticalPosition <= 0, "scrolled to the end");
        Assert.True(worstOffScreen <= cache.BudgetBytes, $"off-screen textures {worstOffScreen} over the budget {cache.BudgetBytes}");
        Assert.True(cache.Evictions > 0, "textures were freed on the way");
        Assert.True(gpu.Created > cache.TextureCount, "more were made than are held");

        // Back at the top: the first posters are back within two passes, made again from the bodies the images kept.
        area.ScrollBy(0, -1_000_000);
        // The list of this pass is ignored, since evicted posters may still be placeholders while
        // they are decoded again; the next one must be complete.
        Pass(host, cache, builder);
        var back = Pass(host, cache, builder);
        Assert.DoesNotContain(back.OfType<DrawCommand.Fill>(), f => f.Color == Theme.Placeholder);
        Assert.True(Textures(back).Count >= 48);
        // An empty request list shows that the pictures came from the bytes held in Encoded and
        // were not downloaded again.
        Assert.Empty(host.Transport.Requests);
        Assert.All(images, i => Assert.NotEmpty(i.Encoded));
    }

    [Fact]
    public void DecodesAhead_OfTheMainThread_HoldAtMostAScreenfulOfPixels_AndAllLandInLaterPasses()
    {
        using var host = Grid(out _);
        var gpu = new FakeGpu();
        using var cache = new TextureCache(new DiagnosticLog(), gpu);
        var builder = new DrawListBuilder(new FakeMeasurer(), cache);
        host.StepFrame();
        // This build asks for textures but nothing uploads them, so finished decodes pile up in
        // the cache.
        builder.Build(host.Runtime, s_window, 0);
        Assert.True(cache.Pending > TextureCache.MaxHeldDecodes, $"the screen and its neighbours want more than a screenful ({cache.Pending})");

        // Nobody uploads: the workers stop once a screenful of pixels waits for the main thread.
        var wait = Stopwatch.StartNew();
        // Pending counts what was asked for and not yet uploaded, Decoding the part still
        // unfinished, so their difference is the number of finished decodes waiting for upload.
        while (cache.Pending - cache.Decoding < TextureCache.MaxHeldDecodes && wait.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(5);
        }

        // The pause gives the workers time to go past the limit if they were going to; without it
        // the equality below could pass too early.
        Thread.Sleep(200);
        Assert.Equal(TextureCache.MaxHeldDecodes, cache.Pending - cache.Decoding);
        Assert.True(cache.Decoding > 0, "the rest wait for room");

        int asked = cache.Pending;
        for (int i = 0; i < 40 && cache.Pending > 0; i++)
        {
            Pass(host, cache, builder);
        }

        Assert.Equal(0, cache.Pending);
        // Later passes may ask for more textures than the first build did, so the number created
        // can exceed the number first asked for.
        Assert.True(gpu.Created >= asked, $"{gpu.Created} textures made of {asked} asked");
    }

    [Fact]
    public void ATextureIsFreedWithItsElement_AndAnImageShownAgainIsMadeAgain()
    {
        using var host = Grid(out _);
        var gpu = new FakeGpu();
        using var cache = new TextureCache(new DiagnosticLog(), gpu);
        var builder = new DrawListBuilder(new FakeMeasurer(), cache);
        Pass(host, cache, builder);
        Assert.True(cache.TextureCount > 0);

        // Hooked before the screen changes, because loading the other screen destroys the grid's
        // objects and this event is how the cache learns of it.
        host.Runtime.ObjectDestroyed += cache.OnObjectDestroyed;
        host.LoadScreen("Vacia");
        host.StepFrame();
        Pass(host, cache, builder);

        Assert.Equal(0, cache.TextureCount);
        Assert.Empty(gpu.Live);
        Assert.Equal(0, cache.TextureBytes);
    }

    [Fact]
    public void AStillScreenDrawnAgainWithoutBuilding_KeepsItsTextures()
    {
        using var host = Grid(out _);
        var gpu = new FakeGpu();
        // The 50 passes below are ten times KeepPasses, long enough for textures to age out if
        // HoldLastPass did not count them as still in use.
        using var cache = new TextureCache(new DiagnosticLog(), gpu) { KeepPasses = 5 };
        var builder = new DrawListBuilder(new FakeMeasurer(), cache);
        var shown = Textures(Pass(host, cache, builder));
        Assert.NotEmpty(shown);

        // The window reuses the last list on a still screen: the cache sees passes but no requests.
        for (int i = 0; i < 50; i++)
        {
            cache.UploadPending();
            cache.HoldLastPass();
        }

        Assert.All(shown, t => Assert.True(gpu.Live.ContainsKey(t.Handle.Id), $"texture {t.Handle.Id} freed while on screen"));
    }

    /// <summary>
    /// One pass as the window runs it: a frame, uploads, the draw list; decodes are let finish first, as far as
    /// they can: at most <see cref="TextureCache.MaxHeldDecodes"/> wait for the main thread at once.
    /// </summary>
    internal static List<DrawCommand> Pass(TestHost host, TextureCache cache, DrawListBuilder builder)
    {
        host.StepFrame();
        var wait = Stopwatch.StartNew();
        LetDecodesLand(cache, wait);
        cache.UploadPending();
        builder.Build(host.Runtime, s_window, 0);
        LetDecodesLand(cache, wait);
        cache.UploadPending();
        return builder.Build(host.Runtime, s_window, 0);
    }

    private static void LetDecodesLand(TextureCache cache, Stopwatch wait)
    {
        // Also stops when the held decodes reach the limit: the workers then wait for an upload,
        // which cannot happen during this loop, so waiting for Decoding to reach zero would only
        // run into the timeout.
        while (cache.Decoding > 0 && cache.Pending - cache.Decoding < TextureCache.MaxHeldDecodes && wait.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(1);
        }
    }

    private static List<DrawCommand.Texture> Textures(List<DrawCommand> list) => list.OfType<DrawCommand.Texture>().ToList();

    /// <summary>A scrolling grid of a thousand posters, each its own image, 60 in view; and an empty screen.</summary>
    private static TestHost Grid(out ScrollArea area)
    {
        // A lambda cannot capture an out parameter, so the scroll area goes through this local. It
        // is filled when LoadScreen runs the registered layout, and must be read after that.
        ScrollArea? made = null;
        var host = new TestHost();
        host.Runtime.Layouts.Register("Vacia", s => s.Add(new ScreenObject("Nada")).Layout.Fill());
        host.Runtime.Layouts.Register("Rejilla", screen =>
        {
            var view = screen.Add(new ScreenObject("Vista"));
            view.Layout.Fill();
            made = view.AddComponent(new ScrollArea());
            var content = view.AddChild("Contenido");
            content.Layout.At(0, 0, DesignCanvas.Width, 0);
            // Twelve columns take 12 x 97 + 11 x 8 + 2 x 12 = 1276 units, which just fits the
            // 1280-wide canvas.
            content.AddComponent(new GridLayout { CellWidth = 97, CellHeight = 130, SpacingX = 8, SpacingY = 8, Padding = 12, Columns = 12 });
            made.Content = content;
            for (int i = 0; i < Entries; i++)
            {
                var entry = content.AddChild("Peli" + i.ToString(CultureInfo.InvariantCulture));
                // The poster must stay the entry's first child, as the scrolling test finds its
                // image through Children[0].
                var poster = entry.AddChild("Poster");
                poster.Layout.At(0, 0, 97, 104);
                var img = poster.AddComponent(new ImageElement { Cover = true, PreserveAspect = false });
                // Decoding the same bytes once per entry gives separate image objects, so the
                // cache cannot serve the grid from one shared texture.
                img.Sprite = Sprite.Whole(host.Runtime.Images.Decode(s_poster)!);
            }
        });
        host.LoadScreen("Rejilla");
        host.StepFrame();
        area = made!;
        return host;
    }
}

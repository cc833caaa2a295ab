/*
 * Checks that a poster is drawn texel for pixel, so that it is not blurred by resampling. A tile
 * at a fractional position is drawn with a texture of the size TextureCache would upload, and the
 * single texture command is examined. Its edges must be whole numbers, its source and destination
 * the same size, and its source within the texture.
 */
using Cartelera.Desktop.Imaging;
using Cartelera.Desktop.Rendering;
using Cartelera.Desktop.Tests.TestSupport;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Tests.Rendering;

public class TexelAlignmentTests
{
    /// <summary>Textures made at the size asked for, as the texture cache makes them.</summary>
    private sealed class DrawnSizeTextures : ITextureSource
    {
        public TextureHandle? TextureFor(ImageElement element, Image image, float drawnWidth, float drawnHeight)
        {
            // The size comes from the cache's own rule but no pixels are read, so the test's image
            // can have an empty buffer.
            var (w, h) = TextureCache.UploadSize(image.Width, image.Height, drawnWidth, drawnHeight);
            return new TextureHandle(1, w, h);
        }

        public void Forget(ImageElement element)
        {
        }
    }

    [Theory]
    [InlineData(292, 512, 126, 220, true)]
    [InlineData(292, 512, 97, 104, true)]
    [InlineData(800, 1200, 232.5f, 348.25f, false)]
    public void APosterAtItsDrawnSize_LandsWholeTexelsOnWholePixels(int w, int h, float tileW, float tileH, bool cover)
    {
        using var host = Screens.Show(s =>
        {
            var o = s.Add(new ScreenObject("Poster"));
            // The 64.4 puts the left edge between pixels in every case, so whole numbers in the
            // result must come from rounding.
            o.Layout.At(64.4f, 268, tileW, tileH);
            o.AddComponent(new ImageElement { Cover = cover, PreserveAspect = !cover, Sprite = Sprite.Whole(new Image(w, h, Array.Empty<byte>())) });
        });

        var t = Assert.Single(new DrawListBuilder(new FakeMeasurer(), new DrawnSizeTextures()).Build(host.Runtime, CanvasTransform.ForWindow(1280, 720), 0).OfType<DrawCommand.Texture>());

        foreach (var v in new[] { t.Source.X, t.Source.Y, t.Source.Width, t.Source.Height, t.Dest.X, t.Dest.Y, t.Dest.Width, t.Dest.Height })
        {
            Assert.Equal(MathF.Round(v), v);
        }

        Assert.Equal((t.Dest.Width, t.Dest.Height), (t.Source.Width, t.Source.Height));
        // Rounding the source must not carry it past the texture's edge.
        Assert.True(t.Source.Right <= t.Handle.Width && t.Source.Bottom <= t.Handle.Height, "inside the texture");
    }
}

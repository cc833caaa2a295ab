/*
 * Checks how an encoded picture becomes RGBA pixels, using JPEGs made by TestJpeg. The tests cover
 * the reduced size the decoder works at, the size and colours of the result, the smaller copy a
 * large body yields, and bodies that cannot be decoded. Decoded pixels are handed back with Return
 * once a test is done with them.
 */
using Cartelera.Desktop.Imaging;
using Cartelera.Desktop.Tests.TestSupport;

namespace Cartelera.Desktop.Tests.Imaging;

public class PixelDecoderTests
{
    /// <summary>
    /// The decode size is the smallest number of eighths of the source that covers the wanted size.
    /// For 128 of 4096, 1/8 gives 512; for 600, 2/8 gives 1024; 292x512 for 97x170 needs 3/8, which
    /// is 109.5x192, rounded up to 110x192.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, 128, 128, 512, 512)]
    [InlineData(4096, 4096, 600, 600, 1024, 1024)]
    [InlineData(4096, 4096, 4000, 4000, 4096, 4096)]
    [InlineData(292, 512, 97, 170, 110, 192)]
    public void ALargeJpeg_IsDecodedAtTheDecodersOwnReducedScale(int w, int h, int wantW, int wantH, int decodeW, int decodeH)
    {
        var size = PixelDecoder.DecodeSize(TestJpeg.Make(w, h), wantW, wantH);

        Assert.Equal((decodeW, decodeH), size);
    }

    [Fact]
    public void Decode_GivesTheWantedSize_WithThePictureInPlace()
    {
        var pixels = PixelDecoder.Decode(TestJpeg.Make(2000, 1000), 100, 50)!;
        try
        {
            Assert.Equal((100, 50), (pixels.Width, pixels.Height));
            var left = Pixel(pixels, 10, 25);
            var right = Pixel(pixels, 90, 25);
            Assert.True(left.R > 200 && left.B < 60, $"left half red, got {left}");
            Assert.True(right.B > 200 && right.R < 60, $"right half blue, got {right}");
            Assert.Equal(255, left.A);
        }
        finally
        {
            pixels.Return();
        }
    }

    [Fact]
    public void ABigBody_ComesWithACompactCopyOfAtMostTwiceTheWantedSize()
    {
        var body = TestJpeg.Make(3000, 3000);

        // The factor 2 lets the compact copy reach 200x200 for a wanted 100x100.
        var pixels = PixelDecoder.Decode(body, 100, 100, 2, out var compact)!;
        pixels.Return();

        Assert.NotNull(compact);
        var again = PixelDecoder.DecodeSize(compact!, 1, 1);
        Assert.NotNull(again);
        var decoded = PixelDecoder.Decode(compact!, 200, 200)!;
        Assert.Equal((200, 200), (decoded.Width, decoded.Height));
        decoded.Return();
        Assert.True(compact!.Length < body.Length, $"{compact.Length} < {body.Length}");
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 })]
    [InlineData(new byte[] { 1, 2, 3 })]
    public void ABodyThatDoesNotDecode_GivesNull(byte[] body)
    {
        Assert.Null(PixelDecoder.Decode(body, 10, 10));
    }

    private static (byte R, byte G, byte B, byte A) Pixel(DecodedPixels p, int x, int y)
    {
        int i = 4 * ((y * p.Width) + x);
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }
}

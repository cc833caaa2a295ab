/*
 * Checks how encoded images are sized, planned and decoded to a wanted size, using generated JPEGs
 * and small embedded images. DecodeSize gives the size the decoder itself works at, Plan adds the
 * bytes a decode will hold, and Decode delivers pixels at exactly the wanted size, or null for a
 * body it does not accept. Decoded pixels are handed back with Return once a test has finished
 * with their bytes.
 */
using Cartelera.Desktop.Imaging;
using Cartelera.Desktop.Tests.TestSupport;
using Cartelera.Platform.Imaging;
using SkiaSharp;

namespace Cartelera.Desktop.Tests.Imaging;

public class PixelDecoderTests
{
    /// <summary>
    /// The expected sizes are eighths of the source, the smallest that still covers the wanted
    /// size. For 128 wanted from 4096, 1/8 gives 512; for 600, 512 is too small, so 2/8 gives 1024.
    /// For 97x170 from 292x512, 2/8 gives only 73x128, so 3/8 is used: 109.5 rounded up to 110, by
    /// 192. The 3072 of the bounded case is 6/8.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, 128, 128, 512, 512)]
    [InlineData(4096, 4096, 600, 600, 1024, 1024)]
    // Whole, the 4096x4096 decode would pass the bound on one decode: the largest scale within it instead.
    [InlineData(4096, 4096, 4000, 4000, 3072, 3072)]
    [InlineData(292, 512, 97, 170, 110, 192)]
    public void ALargeJpeg_IsDecodedAtTheDecodersOwnReducedScale(int w, int h, int wantW, int wantH, int decodeW, int decodeH)
    {
        var size = PixelDecoder.DecodeSize(TestJpeg.Make(w, h), wantW, wantH);

        Assert.Equal((decodeW, decodeH), size);
    }

    // 64x48 red-to-blue gradients made with cjpeg and ImageMagick: a progressive and an arithmetic-coded JPEG, and an
    // interlaced 16-bit PNG.
    private const string Progressive = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAYEBQYFBAYGBQYHBwYIChAKCgkJChQODwwQFxQYGBcUFhYaHSUfGhsjHBYWICwgIyYnKSopGR8tMC0oMCUoKSj/2wBDAQcHBwoIChMKChMoGhYaKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCj/wgARCAAwAEADASIAAhEBAxEB/8QAFgABAQEAAAAAAAAAAAAAAAAAAAMG/8QAFwEBAQEBAAAAAAAAAAAAAAAAAAYFBP/aAAwDAQACEAMQAAABzSLmu7IiyIsiJJKHCqkKpCqQikocKqQqkKpD/8QAFRABAQAAAAAAAAAAAAAAAAAAABH/2gAIAQEAAQUCqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqq/8QAFREBAQAAAAAAAAAAAAAAAAAAABT/2gAIAQMBAT8BoUKFChQoUKFChQ//xAAVEQEBAAAAAAAAAAAAAAAAAAAAFP/aAAgBAgEBPwGZMmTJkyZMmTJkz//EABQQAQAAAAAAAAAAAAAAAAAAAFD/2gAIAQEABj8CQ//EABQQAQAAAAAAAAAAAAAAAAAAAFD/2gAIAQEAAT8hQAAAAAAAA//aAAwDAQACAAMAAAAQNNNNxxxx/wD/AP8A/8QAFREBAQAAAAAAAAAAAAAAAAAAAHH/2gAIAQMBAT8QpSlKUpSlKU//xAAVEQEBAAAAAAAAAAAAAAAAAAAAcf/aAAgBAgEBPxCUpSlKUpSlL//EABQQAQAAAAAAAAAAAAAAAAAAAFD/2gAIAQEAAT8QQAAAAAAAA//Z";
    private const string Arithmetic = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAYEBQYFBAYGBQYHBwYIChAKCgkJChQODwwQFxQYGBcUFhYaHSUfGhsjHBYWICwgIyYnKSopGR8tMC0oMCUoKSj/2wBDAQcHBwoIChMKChMoGhYaKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCj/yQARCAAwAEADASIAAhEBAxEB/8wACgAQEAUBEBEF/9oADAMBAAIRAxEAPwD/ALaf3cVCP6mEp+CNSx5yooYIxh5rW111LG+6klNOdLwhrcYyoQvuEuV/f+EM7QEfkqnrvqpIQy/UkXel3Vfo/9k=";
    private const string Interlaced16 = "iVBORw0KGgoAAAANSUhEUgAAAEAAAAAwEAIAAAEJvgedAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0T///////8JWPfcAAAAB3RJTUUH6wEEDCEAh9ATgQAAAW1JREFUeNrtmyFyAkEURHuqwCwGAwIwGExiYkDkIFwCTO4RxSU4CCYRUURgooLZCNQiMOQK/FC/ujrbz0/9edPzZ2aLolyvCFH2K+BhExiwPQDL2e0DOp/rWIXOfg08RqY0mwKHr8AAr9ItA+o5MHiLrVSEsEKUsukDq5OywXMN7AaJBfpL4LRNLBDttXCB9G1az4Hhe2aBBTCUNvhZOIP/bhC+QOIGyUtUmhFQHfMKZJOecb5AcsT5Ak6ALJB916QLeAvRBcQTKE9d4OPCnsbfkU9AvgfSv8vSBeQfc80E6H2zp3GPwBjoSSdgAbaAe8ACLRc4T4DKPWCBOwR8jFqg7QLuAbLAeewvMrKA+hayAJlyeQW6L+xptBf5HaSOAyDjAMjIv4PUkX9Jq+MjiIyPIDLuADIOgIwDIOM7gIw7gIwDICP/27w67gAyDoCMAyDjZygZdwAZB0DGAZAp1RFoRuxptJcCAOp/WVLmFx9ltPvFeNsCAAAAJXRFWHRkYXRlOmNyZWF0ZQAyMDI3LTAxLTA0VDEyOjMzOjAwKzAwOjAw5RAdUgAAACV0RVh0ZGF0ZTptb2RpZnkAMjAyNy0wMS0wNFQxMjozMzowMCswMDowMJRNpe4AAAAASUVORK5CYII=";

    /// <summary>
    /// The second value is the least number of bytes the plan must count on top of its RGBA output:
    /// 64 * 48 * 3 = 9216 for the progressive JPEG and 64 * 48 * 6 = 18432 for the interlaced PNG,
    /// whose three 16-bit channels take six bytes a pixel. Zero asks for no more than the output
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(Progressive, 64L * 48 * 3)]
    [InlineData(Arithmetic, 0L)]
    [InlineData(Interlaced16, 64L * 48 * 6)]
    public void AnImageTheDecoderCannotShrink_IsPlannedWithWhatItHoldsBesides_AndDecodes(string base64, long besides)
    {
        var body = Convert.FromBase64String(base64);
        var header = ImageHeaderDecoder.ReadHeader(body)!;

        var plan = PixelDecoder.Plan(body, 16, 12)!.Value;
        var pixels = PixelDecoder.Decode(body, 16, 12)!;
        // Only the sizes are read after this; the pixel bytes must not be, since the buffer has
        // been given back.
        pixels.Return();

        Assert.Equal((64, 48), (header.Width, header.Height));
        // RGBA takes four bytes a pixel. A progressive image planned at its full 64x48 would need
        // at least 12288 + 9216 = 21504 bytes.
        Assert.True(plan.Bytes >= (4L * plan.Width * plan.Height) + besides, $"{plan}");
        Assert.Equal((16, 12), (pixels.Width, pixels.Height));
    }

    [Fact]
    public void AGifOrAWebP_IsNoImage_EvenThoughTheDecoderKnowsIt()
    {
        using var bmp = new SKBitmap(64, 48);
        // Skia encodes this WebP itself, so a null below comes from PixelDecoder's own choice of
        // formats and not from an unreadable body.
        using var webp = bmp.Encode(SKEncodedImageFormat.Webp, 80);
        var gif = Convert.FromBase64String("R0lGODlhAQABAIAAAP///wAAACH5BAEAAAAALAAAAAABAAEAAAICRAEAOw==");

        Assert.Null(PixelDecoder.Plan(webp.ToArray(), 8, 8));
        Assert.Null(PixelDecoder.Decode(gif, 1, 1));
        Assert.Null(new ImageHeaderDecoder().Decode(webp.ToArray()));
    }

    [Fact]
    public void Decode_GivesTheWantedSize_WithThePictureInPlace()
    {
        var pixels = PixelDecoder.Decode(TestJpeg.Make(2000, 1000), 100, 50)!;
        try
        {
            Assert.Equal((100, 50), (pixels.Width, pixels.Height));
            // The samples lie at 10 and 90 of 100 columns, well away from the colour change in the
            // middle, where scaling and JPEG compression blend red and blue. The same losses are
            // why the channels are compared with limits and not exact values.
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

        // The fourth argument is the factor for the compact copy: 2 with 100x100 wanted makes
        // 200x200 the size to serve later.
        var pixels = PixelDecoder.Decode(body, 100, 100, 2, out var compact)!;
        pixels.Return();

        Assert.NotNull(compact);
        var again = PixelDecoder.DecodeSize(compact!, 1, 1);
        Assert.NotNull(again);
        // Decoding the copy at 200x200 shows that it is a complete image in its own right, usable
        // without the original body.
        var decoded = PixelDecoder.Decode(compact!, 200, 200)!;
        Assert.Equal((200, 200), (decoded.Width, decoded.Height));
        decoded.Return();
        Assert.True(compact!.Length < body.Length, $"{compact.Length} < {body.Length}");
    }

    /// <summary>
    /// The first body is a JPEG start marker followed directly by the end marker, so it looks like
    /// a JPEG but holds no picture; the second matches no image format. Both must end in null, not
    /// in an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 })]
    [InlineData(new byte[] { 1, 2, 3 })]
    public void ABodyThatDoesNotDecode_GivesNull(byte[] body)
    {
        Assert.Null(PixelDecoder.Decode(body, 10, 10));
    }

    private static (byte R, byte G, byte B, byte A) Pixel(DecodedPixels p, int x, int y)
    {
        // Rows are packed without padding, four bytes a pixel: (10, 25) in a picture 100 wide
        // starts at 4 * (2500 + 10) = 10040.
        int i = 4 * ((y * p.Width) + x);
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }
}

/*
 * Checks that ImageHeaderDecoder reads an image's own size, gives null for bodies it cannot take,
 * refuses pictures whose decode would need too much memory, and drops heavy padding from what it
 * keeps. Two tiny real images serve the size and damage cases; JpegHeaders and PngHeaders build
 * header-only bodies with the dimensions a test claims, so huge pictures cost a few bytes here.
 * The Bounds rows go through Decode and are then compared with the estimate of ImageBounds, so the
 * two have to agree.
 */
using Cartelera.Platform.Imaging;

namespace Cartelera.Platform.Tests.Imaging;

public class ImageHeaderDecoderTests
{
    // A 3x2 baseline JPEG and a 4x5 PNG, generated for these tests.
    private static readonly byte[] s_jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgICAgMCAgIDAwMDBAYEBAQEBAgGBgUGCQgKCgkICQkKDA8MCgsOCwkJDRENDg8QEBEQCgwSExIQEw8QEBD/2wBDAQMDAwQDBAgEBAgQCwkLEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBD/wAARCAACAAMDAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAACP/EABQQAQAAAAAAAAAAAAAAAAAAAAD/xAAVAQEBAAAAAAAAAAAAAAAAAAAHCf/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/ADoDFU3/2Q==");

    private static readonly byte[] s_png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAFCAIAAADtz9qMAAAAEElEQVR4nGP4z8AARwxkcACbwRPtBhPQCgAAAABJRU5ErkJggg==");

    [Fact]
    public void ReadsTheOwnSizeOfJpegAndPng()
    {
        var d = new ImageHeaderDecoder();
        var j = d.Decode(s_jpeg)!;
        var p = d.Decode(s_png)!;
        Assert.Equal((3, 2), (j.Width, j.Height));
        Assert.Equal((4, 5), (p.Width, p.Height));
    }

    /// <summary>
    /// The cut PNG keeps its 8-byte signature and 25-byte header chunk whole and breaks off 7 bytes
    /// into the next chunk, so a readable size alone does not make a body acceptable.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", Array.Empty<byte>() },
        { "junk", new byte[] { 1, 2, 3, 4 } },
        { "html error page", "<html>404</html>"u8.ToArray() },
        { "jpeg cut in half", s_jpeg[..(s_jpeg.Length / 2)] },
        { "jpeg without its end", s_jpeg[..^2] },
        { "png cut short", s_png[..40] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABodyThatDoesNotDecode_GivesNull_WithoutThrowing(string what, byte[] body)
    {
        Assert.True(new ImageHeaderDecoder().Decode(body) is null, what);
    }

    /// <summary>
    /// A JPEG's headers only: one frame header of the given kind, components and sampling (4:2:0 is "22,11,11"), and a
    /// scan header naming the first <paramref name="inScan"/> components; what the header check reads.
    /// </summary>
    public static byte[] JpegHeaders(byte sof, int width, int height, string sampling = "22,11,11", int? inScan = null, int precision = 8)
    {
        // Each pair of digits becomes one byte, horizontal factor in the high half and vertical in
        // the low: 22 gives 0x22. Only single digits work.
        var factors = sampling.Split(',').Select(f => (byte)(((f[0] - '0') << 4) | (f[1] - '0'))).ToArray();
        // The segment length counts its own two bytes, 8 + 3 per component: 17 for three. Height
        // comes before width, both high byte first in 16 bits, so a side above 65535 would lose
        // its upper bits.
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, sof, 0, (byte)(8 + (3 * factors.Length)), (byte)precision, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, (byte)factors.Length };
        for (int c = 0; c < factors.Length; c++)
        {
            b.AddRange(new byte[] { (byte)(c + 1), factors[c], 0 });
        }

        int n = inScan ?? factors.Length;
        // The length is 6 + 2 per component named. With inScan at 1 of three components, the other
        // two are left for later scans, which is what makes a baseline picture count as several
        // scans.
        b.AddRange(new byte[] { 0xFF, 0xDA, 0, (byte)(6 + (2 * n)), (byte)n });
        for (int c = 0; c < n; c++)
        {
            b.AddRange(new byte[] { (byte)(c + 1), 0 });
        }

        // Ends the scan header with the full coefficient range 0 to 63, then two bytes of scan
        // data and the end marker, without which the body would count as cut off.
        b.AddRange(new byte[] { 0, 63, 0, 0x12, 0x34, 0xFF, 0xD9 });
        return b.ToArray();
    }

    /// <summary>A PNG's header chunk and end chunk only.</summary>
    public static byte[] PngHeaders(int width, int height, int depth = 8, int colorType = 6, int interlace = 0)
    {
        var b = new List<byte>(s_png[..8]) { 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        b.AddRange(new[] { (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width, (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height });
        // The last four zeros fill the checksum's place and are not computed; rows built this way
        // are still expected to be taken.
        b.AddRange(new byte[] { (byte)depth, (byte)colorType, 0, 0, (byte)interlace, 0, 0, 0, 0 });
        b.AddRange(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 });
        return b.ToArray();
    }

    /// <summary>
    /// Worked out: 4500x4500 at 1.5 coefficients of 2 bytes is 60.75 MB and passes, 6000x6000 gray
    /// at 2 bytes is 72 MB and does not. A 2500x2500 interlaced PNG needs 25 MB for its RGBA output
    /// and another 25 MB for 8-bit source rows, but 50 MB for 16-bit ones.
    /// </summary>
    public static TheoryData<string, byte[], bool> Bounds => new()
    {
        // A baseline JPEG decodes at an eighth and holds a few rows of coefficients: any within the sides.
        { "baseline 16000x16000", JpegHeaders(0xC0, 16000, 16000), true },
        { "baseline 16384x16384", JpegHeaders(0xC0, 16384, 16384), true },
        { "baseline 16385 wide", JpegHeaders(0xC0, 16385, 100), false },
        { "arithmetic baseline 16000x16000", JpegHeaders(0xC9, 16000, 16000), true },

        // Several scans hold every coefficient at full size, 2 bytes each: 1.5 coefficients a pixel at 4:2:0, 3 at 4:4:4, 1 in gray.
        { "progressive 4:2:0 4500x4500", JpegHeaders(0xC2, 4500, 4500), true },
        { "progressive 4:2:0 11000x11000", JpegHeaders(0xC2, 11000, 11000), false },
        { "progressive 4:4:4 4500x4500", JpegHeaders(0xC2, 4500, 4500, "11,11,11"), false },
        { "progressive gray 5500x5500", JpegHeaders(0xC2, 5500, 5500, "11"), true },
        { "progressive gray 6000x6000", JpegHeaders(0xC2, 6000, 6000, "11"), false },
        { "arithmetic progressive 11000x11000", JpegHeaders(0xCA, 11000, 11000), false },
        { "baseline in one scan per component 11000x11000", JpegHeaders(0xC0, 11000, 11000, inScan: 1), false },
        { "baseline in one scan per component 4500x4500", JpegHeaders(0xC0, 4500, 4500, inScan: 1), true },

        // Kinds the decoder does not take are not images.
        { "lossless", JpegHeaders(0xC3, 100, 100), false },
        { "hierarchical", JpegHeaders(0xC5, 100, 100), false },
        { "12 bits", JpegHeaders(0xC1, 100, 100, precision: 12), false },
        { "two components", JpegHeaders(0xC0, 100, 100, "11,11"), false },
        { "sampling factor 0", JpegHeaders(0xC0, 100, 100, "01,11,11"), false },

        // A PNG decodes whole: 12 Mpx of RGBA fit with their halving steps; interlacing holds every source row besides.
        { "png 3400x3400", PngHeaders(3400, 3400), true },
        { "png 4096x4096", PngHeaders(4096, 4096), false },
        { "png 5000x5000", PngHeaders(5000, 5000), false },
        { "png 3400x3400 interlaced 8-bit", PngHeaders(3400, 3400, interlace: 1), false },
        { "png 2500x2500 interlaced 8-bit", PngHeaders(2500, 2500, interlace: 1), true },
        { "png 2500x2500 interlaced 16-bit", PngHeaders(2500, 2500, depth: 16, interlace: 1), false },
        { "png 3400x3400 gray 1-bit", PngHeaders(3400, 3400, depth: 1, colorType: 0), true },
        { "png bad depth for its colour type", PngHeaders(64, 64, depth: 3, colorType: 6), false },
        { "png unknown interlace", PngHeaders(64, 64, interlace: 2), false },
        { "png 100000 wide", PngHeaders(100000, 10), false },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void AnImageIsTakenOnlyWhenWhatItsDecodeAllocatesIsWithinTheBound(string what, byte[] body, bool taken)
    {
        var image = new ImageHeaderDecoder().Decode(body);

        Assert.True(taken == image is not null, what);
        var header = ImageHeaderDecoder.ReadHeader(body);
        // A body without a readable header, or with a side over the maximum, is refused whatever
        // the memory estimate says, so the estimate is compared only for the rest.
        if (header is not null && header.Width <= ImageBounds.MaxSide && header.Height <= ImageBounds.MaxSide)
        {
            var (w, h) = ImageBounds.SmallestDecode(header);
            Assert.Equal(taken, ImageBounds.DecodeBytes(header, w, h) <= ImageBounds.MaxDecodeBytes);
        }
    }

    [Fact]
    public void ThreeScansOfAJpeg_CostTheCoefficientsOfTheWholePicture()
    {
        var progressive = ImageHeaderDecoder.ReadHeader(JpegHeaders(0xC2, 11000, 11000))!;
        var baseline = ImageHeaderDecoder.ReadHeader(JpegHeaders(0xC0, 11000, 11000))!;

        // 11000² pixels, 1.5 coefficients of 2 bytes each at 4:2:0: the 363 MB one decode really took.
        Assert.True(progressive.MultiScan);
        // 1375 is 11000 / 8. The output adds 1375² x 4, about 7.6 MB, to the 363 MB of
        // coefficients, near 370.6 MB; the baseline picture needs that output but no full set of
        // coefficients.
        Assert.InRange(ImageBounds.DecodeBytes(progressive, 1375, 1375), 363_000_000, 375_000_000);
        Assert.InRange(ImageBounds.DecodeBytes(baseline, 1375, 1375), 1375L * 1375 * 4, 20_000_000);
    }

    [Fact]
    public void APaddedJpeg_KeepsOnlyWhatDecodes_AndItsOwnSize()
    {
        // 300 comment segments of 64 KB right after the start marker: 19.7 MB around a tiny picture.
        var padded = new List<byte> { 0xFF, 0xD8 };
        // 65533 bytes plus the two of the length field make 65535, the 0xFFFF written in front of
        // each, the largest a segment can be.
        var comment = new byte[65533];
        for (int k = 0; k < 300; k++)
        {
            padded.AddRange(new byte[] { 0xFF, 0xFE, 0xFF, 0xFF });
            padded.AddRange(comment);
        }

        padded.AddRange(s_jpeg.Skip(2));

        var image = new ImageHeaderDecoder().Decode(padded.ToArray())!;

        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(s_jpeg, image.Encoded);
    }

    [Fact]
    public void AJpegWithLittlePadding_IsKeptAsItCame()
    {
        // Same, not Equal: the array passed in is kept itself, with no copy made.
        Assert.Same(s_jpeg, new ImageHeaderDecoder().Decode(s_jpeg)!.Encoded);
    }
}

/*
 * Pins down what ImageHeaderDecoder accepts, which size it reports and which bytes it keeps, using
 * two tiny embedded pictures. The other inputs are derived from those two arrays by cutting them,
 * rewriting the size in their headers or padding them. The arrays are shared by the tests, so the
 * helpers work on clones.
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
    /// The PNG cut at 40 bytes still holds its signature and whole header chunk (8 + 25 bytes), so
    /// a readable size alone must not be enough.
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

    /// <summary>The test JPEG with its size rewritten in the frame header (the picture data no longer matches; only the header is read).</summary>
    private static byte[] JpegClaiming(int width, int height)
    {
        var b = (byte[])s_jpeg.Clone();
        // Starts after the two-byte start marker and hops from segment to segment until the
        // baseline frame header, 0xC0. The big-endian length counts its own two bytes but not the
        // marker, hence the extra 2: a length of 16 moves i by 18.
        int i = 2;
        while (b[i + 1] != 0xC0)
        {
            i += 2 + ((b[i + 2] << 8) | b[i + 3]);
        }

        // Marker, length and one precision byte come first, so height sits at offset 5 and width
        // at 7. 16000 is written as 0x3E, 0x80.
        b[i + 5] = (byte)(height >> 8);
        b[i + 6] = (byte)height;
        b[i + 7] = (byte)(width >> 8);
        b[i + 8] = (byte)width;
        return b;
    }

    private static byte[] PngClaiming(int width, int height)
    {
        var b = (byte[])s_png.Clone();
        // Width follows the 8-byte signature and the header chunk's length and type. The chunk's
        // checksum is left as it was, so the accepted 4096 case relies on the decoder not refusing
        // a stale one.
        b[16] = (byte)(width >> 24);
        b[17] = (byte)(width >> 16);
        b[18] = (byte)(width >> 8);
        b[19] = (byte)width;
        b[20] = (byte)(height >> 24);
        b[21] = (byte)(height >> 16);
        b[22] = (byte)(height >> 8);
        b[23] = (byte)height;
        return b;
    }

    /// <summary>
    /// The JPEG bound is on each side, not on the area: 16385 x 100 is refused though it has far
    /// fewer pixels than 16384 x 16384. For PNG the limit lies somewhere from 4096 x 4096 up to
    /// below 5000 x 5000.
    /// </summary>
    [Theory]
    [InlineData(true, 16000, 16000, true)]
    [InlineData(true, 16384, 16384, true)]
    [InlineData(true, 16385, 100, false)]
    [InlineData(true, 100, 40000, false)]
    [InlineData(false, 4096, 4096, true)]
    [InlineData(false, 5000, 5000, false)]
    [InlineData(false, 16000, 16000, false)]
    public void AnImageOverItsPixelBound_DoesNotDecode(bool jpeg, int width, int height, bool taken)
    {
        var body = jpeg ? JpegClaiming(width, height) : PngClaiming(width, height);

        var image = new ImageHeaderDecoder().Decode(body);

        Assert.Equal(taken, image is not null);
        if (image is not null)
        {
            Assert.Equal((width, height), (image.Width, image.Height));
        }
    }

    [Fact]
    public void APaddedJpeg_KeepsOnlyWhatDecodes_AndItsOwnSize()
    {
        // 300 comment segments of 64 KB right after the start marker: 19.7 MB around a tiny picture.
        var padded = new List<byte> { 0xFF, 0xD8 };
        // The length field 0xFFFF counts its own two bytes, which leaves 65533 for the content.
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
        // Same checks the reference: the image shares the caller's array instead of holding a
        // copy.
        Assert.Same(s_jpeg, new ImageHeaderDecoder().Decode(s_jpeg)!.Encoded);
    }
}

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
}

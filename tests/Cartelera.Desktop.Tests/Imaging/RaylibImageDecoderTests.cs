/*
 * Checks that RaylibImageDecoder replaces the encoded bytes of large images with a smaller
 * re-encoded copy while the image still reports its original size. The replacement normally
 * happens in the background after Decode returns; once too many bytes are waiting, Decode does it
 * before returning. Small bodies stay untouched.
 */
using Cartelera.Desktop.Imaging;
using Cartelera.Platform.Imaging;
using SkiaSharp;

namespace Cartelera.Desktop.Tests.Imaging;

public class RaylibImageDecoderTests
{
    [Fact]
    public async Task ALargeBody_IsSwappedAtOnceForOneOfAtMostTwiceAPostersTexture_KeepingItsOwnSize()
    {
        var body = Noise(2400, 2400);
        Assert.True(body.Length > TextureCache.CompactAboveBytes);

        var image = new RaylibImageDecoder().Decode(body)!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The swap shows as a different array in Encoded, so a reference comparison is enough to
        // notice it. If 20 seconds pass without one, the length check below fails.
        while (ReferenceEquals(image.Encoded, body) && clock.Elapsed.TotalSeconds < 20)
        {
            await Task.Delay(20);
        }

        Assert.Equal((2400, 2400), (image.Width, image.Height));
        Assert.True(image.Encoded.Length < TextureCache.CompactAboveBytes, $"{image.Encoded.Length} bytes kept");
        var kept = ImageHeaderDecoder.ReadSize(image.Encoded)!.Value;
        Assert.True(kept.Width <= 2 * RaylibImageDecoder.PosterWidth && kept.Height <= 2 * RaylibImageDecoder.PosterHeight, $"{kept}");
    }

    [Fact]
    public void LargeBodiesComingFasterThanTheyAreReEncoded_AreReEncodedBeforeTheyAreTaken()
    {
        var body = Noise(2400, 2400);
        var decoder = new RaylibImageDecoder();
        // The division gives how many whole bodies fit in the waiting limit; four more push the
        // queue past it even if workers finish a few meanwhile.
        int count = (int)(RaylibImageDecoder.MaxWaitingBytes / body.Length) + 4;

        var images = Enumerable.Range(0, count).Select(_ => decoder.Decode(body)!).ToList();

        // Past the bytes allowed to wait, one came back already small (while the workers were still busy).
        Assert.True(images.Any(i => i.Encoded.Length < TextureCache.CompactAboveBytes), string.Join(",", images.Select(i => i.Encoded.Length)));
    }

    [Fact]
    public async Task ASmallBody_IsKeptAsItCame()
    {
        var body = Noise(200, 300);
        var image = new RaylibImageDecoder().Decode(body)!;
        // Awaited directly, so the assertion cannot run before a swap would have happened.
        await RaylibImageDecoder.CompactAsync(image);

        Assert.Same(body, image.Encoded);
    }

    private static byte[] Noise(int width, int height)
    {
        // The fixed seed makes the same picture on each run. Random pixels compress badly, which
        // is what takes the 2400x2400 JPEG over CompactAboveBytes.
        var random = new Random(5);
        using var bmp = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var pixels = new byte[width * height * 4];
        random.NextBytes(pixels);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bmp.GetPixels(), pixels.Length);
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }
}

using SkiaSharp;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>JPEG bodies made for a test: the left half red, the right half blue.</summary>
public static class TestJpeg
{
    public static byte[] Make(int width, int height)
    {
        using var bmp = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Blue);
            using var red = new SKPaint { Color = SKColors.Red };
            canvas.DrawRect(0, 0, width / 2f, height, red);
        }

        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }
}

using System.Runtime.InteropServices;
using Cartelera.Platform.Imaging;
using SkiaSharp;

namespace Cartelera.Desktop.Imaging;

/// <summary>
/// Decodes an image body to RGBA at a wanted size, on any thread. A JPEG is decoded at the smallest of
/// the decoder's own reduced scales (1/8 to 8/8) that still covers the wanted size, so a huge picture
/// never exists in full; the rest of the way is halved and then filtered down. What a decode allocates is known
/// before it starts (<see cref="Plan"/>), from the header: a body the platform's header check would refuse, or
/// whose decoder disagrees with its header, is not decoded at all.
/// </summary>
public static class PixelDecoder
{
    private static readonly SKSamplingOptions s_halve = new(SKFilterMode.Linear, SKMipmapMode.None);
    private static readonly SKSamplingOptions s_final = new(SKCubicResampler.CatmullRom);

    /// <summary>The pixels at exactly <paramref name="width"/> × <paramref name="height"/>, or null when the body does not decode.</summary>
    public static DecodedPixels? Decode(byte[] encoded, int width, int height) => Decode(encoded, width, height, 0, out _);

    /// <summary>
    /// As <see cref="Decode(byte[], int, int)"/>; when <paramref name="compactSide"/> is above 0, also a
    /// re-encoding of the picture whose sides are at most that many times the wanted ones.
    /// </summary>
    public static DecodedPixels? Decode(byte[] encoded, int width, int height, int compactSide, out byte[]? compact)
    {
        compact = null;
        try
        {
            using var data = SKData.CreateCopy(encoded);
            using var codec = SKCodec.Create(data);
            if (codec is null || PlanFor(codec, encoded, width, height) is not { } plan)
            {
                return null;
            }

            var size = new SKSizeI(plan.Width, plan.Height);

            bool opaque = codec.Info.AlphaType == SKAlphaType.Opaque || codec.EncodedFormat == SKEncodedImageFormat.Jpeg;
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
            var bmp = new SKBitmap(info);
            try
            {
                if (codec.GetPixels(info, bmp.GetPixels()) != SKCodecResult.Success)
                {
                    return null;
                }

                if (compactSide > 0)
                {
                    compact = Compact(bmp, width * compactSide, height * compactSide, opaque);
                }

                while (bmp.Width >= 2 * width && bmp.Height >= 2 * height && bmp.Width > 1 && bmp.Height > 1)
                {
                    var half = bmp.Resize(new SKImageInfo(bmp.Width / 2, bmp.Height / 2, SKColorType.Rgba8888, info.AlphaType), s_halve);
                    bmp.Dispose();
                    bmp = half;
                }

                if (bmp.Width != width || bmp.Height != height)
                {
                    var last = bmp.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, info.AlphaType), s_final);
                    bmp.Dispose();
                    bmp = last;
                }

                return Copy(bmp);
            }
            finally
            {
                bmp.Dispose();
            }
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The size the decoder itself decodes the body at for a wanted size, or null when it does not decode.</summary>
    internal static (int Width, int Height)? DecodeSize(byte[] encoded, int width, int height) =>
        Plan(encoded, width, height) is { } p ? (p.Width, p.Height) : null;

    /// <summary>How the body will be decoded for a wanted size and what that allocates, or null when it will not decode.</summary>
    public static DecodePlan? Plan(byte[] encoded, int width, int height)
    {
        try
        {
            using var data = SKData.CreateCopy(encoded);
            using var codec = SKCodec.Create(data);
            return codec is null ? null : PlanFor(codec, encoded, width, height);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static DecodePlan? PlanFor(SKCodec codec, byte[] encoded, int width, int height)
    {
        // The decoder must read the body as the header check did: same kind, same size.
        var header = ImageHeaderDecoder.ReadHeader(encoded);
        var kind = codec.EncodedFormat switch
        {
            SKEncodedImageFormat.Jpeg => ImageKind.Jpeg,
            SKEncodedImageFormat.Png => ImageKind.Png,
            _ => (ImageKind?)null,
        };
        if (header is null || kind != header.Kind || codec.Info.Width != header.Width || codec.Info.Height != header.Height || !ImageBounds.Allows(header))
        {
            return null;
        }

        var size = ScaledSize(codec, width, height);
        long bytes = ImageBounds.DecodeBytes(header, size.Width, size.Height) + encoded.Length;

        // A large drawing of a large picture: the largest of the decoder's scales within the bound (the smallest
        // always is, or the header check would have refused the image).
        for (int k = 7; k >= 1 && bytes > ImageBounds.MaxDecodeBytes; k--)
        {
            var s = codec.GetScaledDimensions(k / 8f);
            if (s.Width < size.Width || s.Height < size.Height)
            {
                size = s;
                bytes = ImageBounds.DecodeBytes(header, size.Width, size.Height) + encoded.Length;
            }
        }

        return new DecodePlan(size.Width, size.Height, bytes);
    }

    /// <summary>The smallest of the decoder's own scales whose picture still covers the wanted size.</summary>
    private static SKSizeI ScaledSize(SKCodec codec, int width, int height)
    {
        for (int k = 1; k < 8; k++)
        {
            var s = codec.GetScaledDimensions(k / 8f);
            if (s.Width >= width && s.Height >= height)
            {
                return s;
            }
        }

        return codec.Info.Size;
    }

    private static DecodedPixels Copy(SKBitmap bmp)
    {
        int n = bmp.Width * bmp.Height * 4;
        var buffer = DecodedPixels.Rent(n);
        int row = bmp.Width * 4;
        if (bmp.RowBytes == row)
        {
            Marshal.Copy(bmp.GetPixels(), buffer, 0, n);
        }
        else
        {
            for (int y = 0; y < bmp.Height; y++)
            {
                Marshal.Copy(bmp.GetPixels() + (y * bmp.RowBytes), buffer, y * row, row);
            }
        }

        return new DecodedPixels(buffer, bmp.Width, bmp.Height);
    }

    private static byte[]? Compact(SKBitmap bmp, int maxWidth, int maxHeight, bool opaque)
    {
        float k = Math.Min(1f, Math.Min((float)maxWidth / bmp.Width, (float)maxHeight / bmp.Height));
        int w = Math.Max(1, (int)MathF.Ceiling(bmp.Width * k)), h = Math.Max(1, (int)MathF.Ceiling(bmp.Height * k));
        using var small = k < 1 ? bmp.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, bmp.AlphaType), s_final) : null;
        using var encoded = (small ?? bmp).Encode(opaque ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, 92);
        return encoded?.ToArray();
    }
}

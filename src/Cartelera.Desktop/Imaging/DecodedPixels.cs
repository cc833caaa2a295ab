using System.Buffers;

namespace Cartelera.Desktop.Imaging;

/// <summary>RGBA pixels, not premultiplied, in a buffer borrowed from the shared pool; return it once.</summary>
public sealed class DecodedPixels
{
    public DecodedPixels(byte[] rgba, int width, int height)
    {
        Rgba = rgba;
        Width = width;
        Height = height;
    }

    /// <summary>At least 4 × width × height bytes; the rest belongs to the pool.</summary>
    public byte[] Rgba { get; private set; }

    public int Width { get; }

    public int Height { get; }

    public int Length => 4 * Width * Height;

    public void Return()
    {
        if (Rgba.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(Rgba);
            Rgba = Array.Empty<byte>();
        }
    }
}

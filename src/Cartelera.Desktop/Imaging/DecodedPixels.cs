using System.Buffers;

namespace Cartelera.Desktop.Imaging;

/// <summary>RGBA pixels, not premultiplied, in a buffer borrowed from the pixels' own pool; return it once.</summary>
public sealed class DecodedPixels
{
    // Their own pool, not the shared one: a poster's pixels are a large object, and a pool that keeps as many as
    // the decodes allowed to wait for upload means a grid of a thousand posters allocates a few dozen, not hundreds.
    public const int PooledPerSize = 48;

    private static readonly ArrayPool<byte> s_pool = ArrayPool<byte>.Create(64 << 20, PooledPerSize);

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

    /// <summary>A buffer of at least <paramref name="bytes"/> bytes from the pixels' pool.</summary>
    public static byte[] Rent(int bytes) => s_pool.Rent(bytes);

    public void Return()
    {
        if (Rgba.Length > 0)
        {
            s_pool.Return(Rgba);
            Rgba = Array.Empty<byte>();
        }
    }
}

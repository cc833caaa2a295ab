namespace Cartelera.Platform.Imaging;

/// <summary>
/// A decoded image of its own size. The encoded bytes stay with it so a renderer can make its texture
/// again whenever it needs to; <see cref="RendererData"/> is the renderer's own slot for that texture.
/// </summary>
public sealed class Image
{
    private volatile byte[] _encoded;

    public Image(int width, int height, byte[] encoded)
    {
        Width = width;
        Height = height;
        _encoded = encoded;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Encoded => _encoded;

    public object? RendererData { get; set; }

    /// <summary>
    /// Swaps the body for a smaller encoding of the same picture (a renderer keeps no more than it draws);
    /// <see cref="Width"/> and <see cref="Height"/> stay the image's own. Safe from any thread.
    /// </summary>
    public void ReplaceEncoded(byte[] smaller) => _encoded = smaller;
}

namespace Cartelera.Platform.Imaging;

/// <summary>
/// A decoded image of its own size. The encoded bytes stay with it so a renderer can make its texture;
/// <see cref="RendererData"/> is the renderer's own slot for that texture.
/// </summary>
public sealed class Image
{
    public Image(int width, int height, byte[] encoded)
    {
        Width = width;
        Height = height;
        Encoded = encoded;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Encoded { get; }

    public object? RendererData { get; set; }
}

using Cartelera.Desktop.Imaging;
using Cartelera.Desktop.Rendering;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>A graphics card that only keeps count: which textures live, and of what size.</summary>
public sealed class FakeGpu : ITextureGpu
{
    private uint _next = 1;

    public Dictionary<uint, TextureHandle> Live { get; } = new();

    public int Created { get; private set; }

    public long LiveBytes => Live.Values.Sum(t => 4L * t.Width * t.Height);

    public TextureHandle? Create(DecodedPixels pixels)
    {
        Assert.True(pixels.Rgba.Length >= pixels.Length, "the pixels fill the texture");
        var t = new TextureHandle(_next++, pixels.Width, pixels.Height);
        Live[t.Id] = t;
        Created++;
        return t;
    }

    public void Delete(TextureHandle texture) => Assert.True(Live.Remove(texture.Id), $"texture {texture.Id} deleted twice or never made");
}

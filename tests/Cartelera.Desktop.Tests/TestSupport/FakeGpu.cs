using Cartelera.Desktop.Imaging;
using Cartelera.Desktop.Rendering;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>A graphics card that only keeps count: which textures live, and of what size; like GL it hands a freed id out again.</summary>
public sealed class FakeGpu : ITextureGpu
{
    private readonly SortedSet<uint> _freed = new();
    private uint _next = 1;

    public Dictionary<uint, TextureHandle> Live { get; } = new();

    public int Created { get; private set; }

    public long LiveBytes => Live.Values.Sum(t => 4L * t.Width * t.Height);

    public TextureHandle? Create(DecodedPixels pixels)
    {
        Assert.True(pixels.Rgba.Length >= pixels.Length, "the pixels fill the texture");
        uint id = _freed.Count > 0 ? _freed.Min : _next++;
        _freed.Remove(id);
        var t = new TextureHandle(id, pixels.Width, pixels.Height);
        Live[t.Id] = t;
        Created++;
        return t;
    }

    public void Delete(TextureHandle texture)
    {
        Assert.True(Live.Remove(texture.Id), $"texture {texture.Id} deleted twice or never made");
        _freed.Add(texture.Id);
    }
}

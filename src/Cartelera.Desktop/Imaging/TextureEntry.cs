using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Widgets;
using PlatformImage = Cartelera.Platform.Imaging.Image;

namespace Cartelera.Desktop.Imaging;

/// <summary>The texture of one image, and the elements that show it; main thread only, except <see cref="Freed"/>.</summary>
internal sealed class TextureEntry
{
    public TextureEntry(PlatformImage image)
    {
        Image = image;
    }

    public PlatformImage Image { get; }

    public HashSet<ImageElement> Users { get; } = new();

    public Raylib_cs.Texture2D Texture { get; set; }

    public TextureHandle? Handle { get; set; }

    public bool Failed { get; set; }

    /// <summary>Set on the main thread; a worker that sees it drops its work.</summary>
    public volatile bool Freed;

    public long Bytes => Handle is { } h ? 4L * h.Width * h.Height : 0;
}

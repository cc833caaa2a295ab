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

    /// <summary>On the card now; null before the first upload and after an eviction.</summary>
    public TextureHandle? Handle { get; set; }

    /// <summary>The size a decode under way was asked for; 0 when none is.</summary>
    public int DecodingWidth { get; set; }

    /// <summary>The largest upload size asked for since the last upload.</summary>
    public (int Width, int Height) Wanted { get; set; }

    /// <summary>The pass in which it was last drawn or near the screen.</summary>
    public long LastUsed { get; set; }

    /// <summary>The pass in which it was last drawn.</summary>
    public long LastDrawn { get; set; } = -1;

    public bool Failed { get; set; }

    /// <summary>Index in the cache's resident list, or -1.</summary>
    public int ResidentIndex { get; set; } = -1;

    /// <summary>Set on the main thread; a worker that sees it drops its work.</summary>
    public volatile bool Freed;

    public long Bytes => Handle is { } h ? 4L * h.Width * h.Height : 0;
}

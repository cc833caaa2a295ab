using Cartelera.Platform.Imaging;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Rendering;

/// <summary>Gives the renderer the texture of an element's image, once it has been decoded and uploaded.</summary>
public interface ITextureSource
{
    /// <summary>
    /// The texture for <paramref name="image"/> drawn by <paramref name="element"/> at a size in window pixels,
    /// or null while it is not ready (or could not be decoded). The first call starts the work.
    /// </summary>
    TextureHandle? TextureFor(ImageElement element, Image image, float drawnWidth, float drawnHeight);

    /// <summary>
    /// The element is off screen but near it: make its texture ready before it scrolls into view, and
    /// keep it while it stays near.
    /// </summary>
    void Prefetch(ImageElement element, Image image, float drawnWidth, float drawnHeight)
    {
    }

    /// <summary>The element shows no image any more.</summary>
    void Forget(ImageElement element);
}

using Cartelera.Desktop.Rendering;

namespace Cartelera.Desktop.Imaging;

/// <summary>Makes and frees textures on the graphics card; main thread only.</summary>
public interface ITextureGpu
{
    /// <summary>A texture of RGBA pixels, or null when the card refused it.</summary>
    TextureHandle? Create(DecodedPixels pixels);

    void Delete(TextureHandle texture);
}

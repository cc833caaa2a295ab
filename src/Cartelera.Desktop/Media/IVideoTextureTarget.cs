using Cartelera.Desktop.Rendering;

namespace Cartelera.Desktop.Media;

/// <summary>Where video pictures go on the graphics card; main thread only.</summary>
internal interface IVideoTextureTarget
{
    TextureHandle Create(int width, int height, byte[] rgba);

    void Update(TextureHandle texture, byte[] rgba);

    void Free(TextureHandle texture);
}

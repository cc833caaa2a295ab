using Cartelera.Desktop.Rendering;

namespace Cartelera.Desktop.Media;

/// <summary>Where video pictures go on the graphics card; main thread only.</summary>
internal interface IVideoTextureTarget
{
    /// <summary>A texture of the picture; with <paramref name="bgra"/> the bytes are B,G,R,A and sampling swaps them back.</summary>
    TextureHandle Create(int width, int height, byte[] pixels, bool bgra);

    void Update(TextureHandle texture, byte[] pixels);

    void Free(TextureHandle texture);
}

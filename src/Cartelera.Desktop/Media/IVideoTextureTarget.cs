using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Media;

namespace Cartelera.Desktop.Media;

/// <summary>Where video pictures go on the graphics card; main thread only.</summary>
internal interface IVideoTextureTarget
{
    /// <summary>A texture of the picture; B,G,R,A pictures are sampled with red and blue swapped back.</summary>
    TextureHandle Create(VideoFrame frame);

    void Update(TextureHandle texture, VideoFrame frame);

    void Free(TextureHandle texture);
}

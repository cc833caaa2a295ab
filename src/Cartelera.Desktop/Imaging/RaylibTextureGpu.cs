/*
 * Uploads decoded pixels to the card through raylib and frees textures by id; a null from here
 * makes the texture cache mark the image as failed.
 */
using Cartelera.Desktop.Rendering;
using Raylib_cs;

namespace Cartelera.Desktop.Imaging;

/// <summary>Textures through raylib, filtered bilinearly; only on the thread that opened the window.</summary>
public sealed class RaylibTextureGpu : ITextureGpu
{
    public unsafe TextureHandle? Create(DecodedPixels pixels)
    {
        // Pinned until the upload returns, because raylib reads the array through a raw pointer
        // and the collector must not move it meanwhile.
        fixed (byte* p = pixels.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            if (!Raylib.IsTextureValid(tex))
            {
                return null;
            }

            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return new TextureHandle(tex.Id, tex.Width, tex.Height);
        }
    }

    public void Delete(TextureHandle texture) => Rlgl.UnloadTexture(texture.Id);
}

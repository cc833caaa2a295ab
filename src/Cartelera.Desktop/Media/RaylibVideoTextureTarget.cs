using Cartelera.Desktop.Rendering;
using Raylib_cs;

namespace Cartelera.Desktop.Media;

/// <summary>RGBA textures through Raylib; needs the window's GL context.</summary>
internal sealed class RaylibVideoTextureTarget : IVideoTextureTarget
{
    public unsafe TextureHandle Create(int width, int height, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return new TextureHandle(tex.Id, tex.Width, tex.Height);
        }
    }

    public unsafe void Update(TextureHandle texture, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            Raylib.UpdateTexture(Texture(texture), p);
        }
    }

    public void Free(TextureHandle texture) => Raylib.UnloadTexture(Texture(texture));

    private static Texture2D Texture(TextureHandle h) => new()
    {
        Id = h.Id,
        Width = h.Width,
        Height = h.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}

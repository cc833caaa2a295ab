/*
 * Turns decoded video frames into GPU textures for a caller that holds only handles. Create
 * uploads the first picture and fixes the texture's size and channel order, Update overwrites its
 * pixels, and Free releases it. VideoTextureUploader frees and recreates a texture when the size
 * or byte order changes, so Update can rely on both matching.
 */
using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Media;
using Raylib_cs;

namespace Cartelera.Desktop.Media;

/// <summary>
/// Video textures through Raylib; needs the window's GL context. B,G,R,A pictures are uploaded as they are and the
/// texture's swizzle swaps red and blue when it is sampled, so no pass over the pixels is needed.
/// </summary>
internal sealed class RaylibVideoTextureTarget : IVideoTextureTarget
{
    public unsafe TextureHandle Create(VideoFrame frame)
    {
        int width = frame.Width, height = frame.Height;
        bool bgra = frame.Bgra;
        fixed (byte* managed = frame.Pixels)
        {
            // A nonzero unmanaged address wins over the array. The array is pinned only inside
            // this block, so the upload has to happen here.
            byte* p = frame.Native != 0 ? (byte*)frame.Native : managed;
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
            if (bgra && tex.Id != 0)
            {
                // The swizzle is state of the texture object, so setting it once also covers later
                // Updates.
                X11Native.glBindTexture(X11Native.GlTexture2D, tex.Id);
                X11Native.glTexParameteri(X11Native.GlTexture2D, X11Native.GlTextureSwizzleR, X11Native.GlBlue);
                X11Native.glTexParameteri(X11Native.GlTexture2D, X11Native.GlTextureSwizzleB, X11Native.GlRed);
                X11Native.glBindTexture(X11Native.GlTexture2D, 0);
            }

            return new TextureHandle(tex.Id, tex.Width, tex.Height);
        }
    }

    public unsafe void Update(TextureHandle texture, VideoFrame frame)
    {
        fixed (byte* managed = frame.Pixels)
        {
            Raylib.UpdateTexture(Texture(texture), frame.Native != 0 ? (byte*)frame.Native : managed);
        }
    }

    public void Free(TextureHandle texture) => Raylib.UnloadTexture(Texture(texture));

    /// <summary>
    /// Rebuilds Raylib's struct from the handle; the format must stay the one Create used, because
    /// UpdateTexture goes by it to read the bytes.
    /// </summary>
    private static Texture2D Texture(TextureHandle h) => new()
    {
        Id = h.Id,
        Width = h.Width,
        Height = h.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}

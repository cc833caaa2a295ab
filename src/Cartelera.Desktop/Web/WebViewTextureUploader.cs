using System.Numerics;
using Cartelera.Platform.Layout;
using Raylib_cs;

namespace Cartelera.Desktop.Web;

/// <summary>
/// Keeps one texture with a view's newest frame and draws it in the view's rectangle. Main thread, with
/// the window open; call <see cref="Upload"/> after the view's pump and before drawing.
/// </summary>
public sealed class WebViewTextureUploader : IDisposable
{
    private Texture2D _texture;
    private bool _hasTexture;
    private long _uploaded = -1;

    public bool HasTexture => _hasTexture;

    public Texture2D Texture => _texture;

    /// <summary>Copies the view's frame into the texture when it is new; true when the texture changed.</summary>
    public unsafe bool Upload(ChromiumWebView view)
    {
        if (view.Frame is not { } frame || frame.Sequence == _uploaded)
        {
            return false;
        }

        _uploaded = frame.Sequence;
        fixed (byte* pixels = frame.Pixels)
        {
            if (_hasTexture && _texture.Width == frame.Width && _texture.Height == frame.Height)
            {
                Raylib.UpdateTexture(_texture, pixels);
                return true;
            }

            Release();
            var image = new Image
            {
                Data = pixels,
                Width = frame.Width,
                Height = frame.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            _texture = Raylib.LoadTextureFromImage(image);
            _hasTexture = Raylib.IsTextureValid(_texture);
            return _hasTexture;
        }
    }

    /// <summary>
    /// Draws the frame at the rectangle's top-left corner, one texel per pixel, never past the rectangle
    /// (while the page catches up with a smaller view); the window clips what lies outside it.
    /// </summary>
    public void Draw(RectF windowRect)
    {
        if (!_hasTexture)
        {
            return;
        }

        float w = MathF.Min(_texture.Width, windowRect.Width);
        float h = MathF.Min(_texture.Height, windowRect.Height);
        Raylib.DrawTextureRec(_texture, new Rectangle(0, 0, w, h), new Vector2(MathF.Round(windowRect.X), MathF.Round(windowRect.Y)), Color.White);
    }

    private void Release()
    {
        if (_hasTexture)
        {
            Raylib.UnloadTexture(_texture);
            _hasTexture = false;
        }
    }

    public void Dispose() => Release();
}

using Cartelera.Platform.Imaging;

namespace Cartelera.Desktop.Imaging;

/// <summary>
/// The desktop's image decoder. The structure check and the size come at once, so the caller sees the
/// outcome before it goes on; the pixels are decoded later, off the main thread, by the texture cache,
/// when the image is first drawn and its drawn size is known.
/// </summary>
public sealed class RaylibImageDecoder : IImageDecoder
{
    private readonly ImageHeaderDecoder _header = new();

    public Image? Decode(byte[] bytes) => _header.Decode(bytes);
}

namespace Cartelera.Platform.Imaging;

/// <summary>
/// Turns JPEG or PNG bytes into an <see cref="Image"/>. Returns null for a body that does not decode;
/// never throws into a frame. The caller sees the outcome and the image's own size at once.
/// </summary>
public interface IImageDecoder
{
    Image? Decode(byte[] bytes);
}

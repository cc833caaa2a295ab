using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>Textures that are ready at once, at the image's own size, with a record of what was asked.</summary>
public sealed class FakeTextures : ITextureSource
{
    public List<(ImageElement Element, float Width, float Height)> Requests { get; } = new();

    public HashSet<ImageElement> Forgotten { get; } = new();

    public bool Ready { get; set; } = true;

    public TextureHandle? TextureFor(ImageElement element, Image image, float drawnWidth, float drawnHeight)
    {
        Requests.Add((element, drawnWidth, drawnHeight));
        return Ready ? new TextureHandle(7, image.Width, image.Height) : null;
    }

    public void Forget(ImageElement element) => Forgotten.Add(element);
}

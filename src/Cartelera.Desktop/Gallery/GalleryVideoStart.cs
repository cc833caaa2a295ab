using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;

namespace Cartelera.Desktop.Gallery;

/// <summary>Starts the video screen's clip when the screen starts.</summary>
public sealed class GalleryVideoStart : Component
{
    public VideoPlayer? Video { get; set; }

    protected override void OnStart() => Video?.Play();
}

using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Media;

/// <summary>The sound of a screen: its volume, from 0 to 1, drives the video player it is tied to.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1;

    public VideoPlayer? Player { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if ((Player ?? ObjectOrNull?.GetComponent<VideoPlayer>()) is { } p)
            {
                p.Volume = _volume;
            }
        }
    }
}

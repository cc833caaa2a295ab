/*
 * Makes a video player's decoder on first need; the player disposes it.
 */
namespace Cartelera.Platform.Media;

public interface IVideoBackendFactory
{
    IVideoBackend Create();
}

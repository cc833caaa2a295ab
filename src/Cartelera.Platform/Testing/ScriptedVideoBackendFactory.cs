/*
 * Hands out scripted video backends and keeps each in creation order, so a test can reach the one
 * the app received.
 */
using Cartelera.Platform.Media;

namespace Cartelera.Platform.Testing;

public sealed class ScriptedVideoBackendFactory : IVideoBackendFactory
{
    public List<ScriptedVideoBackend> Created { get; } = new();

    public ScriptedVideoBackend? Last => Created.LastOrDefault();

    public IVideoBackend Create()
    {
        var b = new ScriptedVideoBackend();
        Created.Add(b);
        return b;
    }
}

using Cartelera.Platform.Media;

namespace Cartelera.Desktop.Media;

/// <summary>A way to put B,G,R,A pictures straight into the window, bypassing the renderer; main thread only.</summary>
internal interface IVideoWindowOutput : IDisposable
{
    /// <summary>A failure made the output give up; pictures then go through textures.</summary>
    bool Broken { get; }

    /// <summary>Puts a B,G,R,A picture into the window at x, y; false when it could not.</summary>
    bool Put(VideoFrame frame, int x, int y);
}

namespace Cartelera.Desktop.Media;

/// <summary>A way to put B,G,R,A pictures straight into the window, bypassing the renderer; main thread only.</summary>
internal interface IVideoWindowOutput : IDisposable
{
    /// <summary>A failure made the output give up; pictures then go through textures.</summary>
    bool Broken { get; }

    /// <summary>Copies a picture of <paramref name="width"/> x <paramref name="height"/> to the window at x, y; false when it could not.</summary>
    bool Put(byte[] bgra, int width, int height, int x, int y);
}

namespace Cartelera.Desktop.Web;

/// <summary>
/// One decoded page frame, RGBA with 8 bits each, rows top to bottom. <see cref="Sequence"/> grows with
/// every new frame of a view, so a drawer uploads only when it changed.
/// </summary>
public sealed record WebViewFrame(int Width, int Height, byte[] Pixels, long Sequence);

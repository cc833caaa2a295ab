namespace Cartelera.Desktop.Hosting;

/// <summary>What one pass of the window loop cost, in milliseconds (drawing includes the wait for the frame rate unless the window is uncapped); <see cref="Drawn"/> is false for a skipped, idle frame.</summary>
public readonly record struct FrameStats(double Seconds, double AppMs, double UploadMs, double BuildMs, double DrawMs, bool Drawn, int Uploads);

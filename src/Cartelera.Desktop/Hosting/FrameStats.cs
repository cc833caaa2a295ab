namespace Cartelera.Desktop.Hosting;

/// <summary>
/// What one pass of the window loop cost, in milliseconds (drawing includes the wait for the frame rate unless the
/// window is uncapped); <see cref="Drawn"/> is false for a skipped, idle frame; the allocations are the main
/// thread's bytes in the app's frame and in the whole pass.
/// </summary>
public readonly record struct FrameStats(double Seconds, double AppMs, double UploadMs, double BuildMs, double DrawMs, bool Drawn, int Uploads, long AppAllocBytes = 0, long PassAllocBytes = 0);

namespace Cartelera.Desktop.Hosting;

/// <summary>What one pass of the window loop cost, in milliseconds; <see cref="Drawn"/> is false for a skipped, idle frame.</summary>
public readonly record struct FrameStats(double Seconds, double AppMs, double BuildMs, double DrawMs, bool Drawn, int Uploads);

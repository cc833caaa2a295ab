using Cartelera.Platform.Timing;

namespace Cartelera.Platform.Routines;

/// <summary>Waits until the frame clock has moved the given number of seconds past the moment of the yield.</summary>
public sealed class WaitSeconds : IWait
{
    public WaitSeconds(double seconds)
    {
        Seconds = seconds;
    }

    public double Seconds { get; }

    internal double Until { get; set; } = double.NaN;

    // Resolved by the scheduler against the frame clock.
    public bool IsOver => false;
}

namespace Cartelera.Platform.Timing;

/// <summary>
/// The time every component and routine reads. It moves only when the runtime runs a frame,
/// so a test that steps frames by hand controls all time in the app.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the app started, at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>The duration of the last frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public long Frame { get; private set; }

    internal void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            seconds = 0;
        }

        Frame++;
        DeltaTime = (float)seconds;
        Time += seconds;
    }
}

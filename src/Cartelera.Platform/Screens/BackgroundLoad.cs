namespace Cartelera.Platform.Screens;

/// <summary>
/// A screen prepared in the background with the switch held back. Progress runs from 0 to 0.9 while
/// preparing and stays at 0.9 once ready; it reports done only after the switch. Nothing of the target
/// screen exists before the switch.
/// </summary>
public sealed class BackgroundLoad
{
    internal const int FramesToPrepare = 3;

    internal BackgroundLoad(string target)
    {
        Target = target;
    }

    public string Target { get; }

    public float Progress { get; internal set; }

    /// <summary>When set, the switch happens at the end of the frame in which the target is ready.</summary>
    public bool AllowSwitch { get; set; }

    public bool IsReady => PreparedFrames >= FramesToPrepare;

    public bool IsDone { get; internal set; }

    /// <summary>Dropped because the screen was left some other way.</summary>
    public bool IsDropped { get; internal set; }

    internal int PreparedFrames { get; set; }
}

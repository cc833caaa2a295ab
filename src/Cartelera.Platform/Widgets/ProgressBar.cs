using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>A bar filled from its minimum to its value.</summary>
public sealed class ProgressBar : Component
{
    public float Min { get; set; }

    public float Max { get; set; } = 1;

    public float Value { get; set; }

    public Rgba FillColor { get; set; } = Rgba.FromHex(0xE50914);

    public Rgba TrackColor { get; set; } = Rgba.FromHex(0x333333);

    public float Normalized => Max > Min ? Math.Clamp((Value - Min) / (Max - Min), 0, 1) : 0;
}

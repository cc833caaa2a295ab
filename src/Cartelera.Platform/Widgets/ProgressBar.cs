/*
 * Holds a bar's range, value and colours, passing each change through SetVisual, and derives the
 * filled share from them on every read.
 */
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>A bar filled from its minimum to its value.</summary>
public sealed class ProgressBar : Component
{
    private float _min;
    private float _max = 1;
    private float _value;
    private Rgba _fillColor = Rgba.FromHex(0xE50914);
    private Rgba _trackColor = Rgba.FromHex(0x333333);

    public float Min
    {
        get => _min;
        set => SetVisual(ref _min, value);
    }

    public float Max
    {
        get => _max;
        set => SetVisual(ref _max, value);
    }

    public float Value
    {
        get => _value;
        set => SetVisual(ref _value, value);
    }

    public Rgba FillColor
    {
        get => _fillColor;
        set => SetVisual(ref _fillColor, value);
    }

    public Rgba TrackColor
    {
        get => _trackColor;
        set => SetVisual(ref _trackColor, value);
    }

    /// <summary>
    /// Value is stored unclamped and limited only here: with Min 10 and Max 30, 15 gives 0.25 and
    /// 40 gives 1. An empty or reversed range gives 0, which avoids dividing by zero.
    /// </summary>
    public float Normalized => Max > Min ? Math.Clamp((Value - Min) / (Max - Min), 0, 1) : 0;
}

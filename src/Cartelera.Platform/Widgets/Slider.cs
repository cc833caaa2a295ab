/*
 * Keeps a number between two bounds and lets the pointer, the Left and Right keys or code change
 * it. These routes meet in Set, which clamps, rounds if asked, and raises ValueChanged only for a
 * real change. Interactable blocks pointer and key input, but not assignments from code.
 */
using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>A horizontal slider that the pointer can press and drag; notifies every change of its value.</summary>
public sealed class Slider : Component, IPressHandler, IDragHandler, ISelectable, IKeyHandler
{
    private float _min;
    private float _max = 1;
    private bool _wholeNumbers;
    private bool _interactable = true;
    private Rgba _fillColor = Rgba.FromHex(0xE50914);
    private Rgba _trackColor = Rgba.FromHex(0x555555);

    private float _value;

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

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set => SetVisual(ref _wholeNumbers, value);
    }

    public bool Interactable
    {
        get => _interactable;
        set => SetVisual(ref _interactable, value);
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

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// An empty or reversed range gives 0 instead of a division by zero; bounds 10 and 20 with
    /// value 15 give 0.5.
    /// </summary>
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0;

    public bool CanSelect => Interactable && ObjectOrNull is { ShownInTree: true };

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPress(PointerEvent e) => SetFromPointer(e.Position.X);

    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position.X);

    public void Activate() => Runtime.Selected = Object;

    public void OnKey(KeyEvent e)
    {
        if (Runtime.Selected != Object || !Interactable)
        {
            return;
        }

        // A twentieth of the range, so 0 to 1 moves by 0.05 per key press.
        float step = WholeNumbers ? 1 : (Max - Min) / 20;
        if (e.Key == Key.Left)
        {
            Value -= step;
            e.Handled = true;
        }
        else if (e.Key == Key.Right)
        {
            Value += step;
            e.Handled = true;
        }
    }

    private void SetFromPointer(float x)
    {
        if (!Interactable)
        {
            return;
        }

        var r = Object.Rect;
        // The pointer's share of the width, held to 0 to 1 when a drag leaves the slider: x 150 on
        // a 200-wide slider starting at 100 gives 0.25.
        float t = r.Width > 0 ? Math.Clamp((x - r.X) / r.Width, 0, 1) : 0;
        Value = Min + (t * (Max - Min));
    }

    private void Set(float value, bool notify)
    {
        // Ordering the bounds first matters because Math.Clamp throws when its minimum exceeds its
        // maximum.
        float v = Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));
        if (WholeNumbers)
        {
            // MathF.Round sends halves to the even neighbour, so 2.5 becomes 2.
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            return;
        }

        _value = v;
        MarkVisualChanged();
        if (notify)
        {
            ValueChanged?.Invoke(v);
        }
    }
}

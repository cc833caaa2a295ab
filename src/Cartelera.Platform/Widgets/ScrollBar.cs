using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>
/// A scroll bar with a value from 0 to 1; a vertical bar reads 1 at the top. Its value-changed
/// notification fires on every change, whether from the pointer, the wheel or the scroll area it drives.
/// </summary>
public sealed class ScrollBar : Component, IPressHandler, IDragHandler
{
    private bool _vertical = true;
    private float _size = 1;
    private bool _interactable = true;

    private float _value = 1;

    public bool Vertical
    {
        get => _vertical;
        set => SetVisual(ref _vertical, value);
    }

    /// <summary>Share of the content in view, from 0 to 1: the thumb's length.</summary>
    public float Size
    {
        get => _size;
        set => SetVisual(ref _size, value);
    }

    public bool Interactable
    {
        get => _interactable;
        set => SetVisual(ref _interactable, value);
    }

    public ScrollArea? Area { get; internal set; }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            if (SetValueWithoutNotify(value))
            {
                ValueChanged?.Invoke(_value);
                Area?.FollowBar(_value);
            }
        }
    }

    public bool SetValueWithoutNotify(float value)
    {
        float v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
        if (v == _value)
        {
            return false;
        }

        _value = v;
        MarkVisualChanged();
        return true;
    }

    internal void SetFromArea(float value)
    {
        if (SetValueWithoutNotify(value))
        {
            ValueChanged?.Invoke(_value);
        }
    }

    public void OnPress(PointerEvent e) => SetFromPointer(e);

    public void OnDrag(PointerEvent e) => SetFromPointer(e);

    private void SetFromPointer(PointerEvent e)
    {
        if (!Interactable)
        {
            return;
        }

        var r = Object.Rect;
        if (Vertical)
        {
            float travel = r.Height * (1 - Size);
            float t = travel > 0 ? Math.Clamp((e.Position.Y - r.Y - (r.Height * Size / 2)) / travel, 0, 1) : 0;
            Value = 1 - t;
        }
        else
        {
            float travel = r.Width * (1 - Size);
            Value = travel > 0 ? Math.Clamp((e.Position.X - r.X - (r.Width * Size / 2)) / travel, 0, 1) : 0;
        }
    }
}

using Cartelera.Platform.Input;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>
/// A viewport that clips its content object and moves it with the wheel, by dragging, and through its
/// scroll bar. The position is kept normalised (vertical: 1 at the top), so a value set before the
/// first layout survives it.
/// </summary>
public sealed class ScrollArea : Component, IDragHandler, IWheelHandler
{
    private ScrollBar? _bar;
    private float _vertical = 1;
    private float _horizontal;
    private float _rangeX;
    private float _rangeY;

    private ScreenObject? _content;
    private bool _verticalAxis = true;
    private bool _horizontalAxis;

    public ScreenObject? Content
    {
        get => _content;
        set
        {
            _content = value;
            MarkLayoutChanged();
        }
    }

    public bool Vertical
    {
        get => _verticalAxis;
        set
        {
            _verticalAxis = value;
            MarkLayoutChanged();
        }
    }

    public bool Horizontal
    {
        get => _horizontalAxis;
        set
        {
            _horizontalAxis = value;
            MarkLayoutChanged();
        }
    }

    /// <summary>Canvas units moved by one notch of the wheel.</summary>
    public float WheelStep { get; set; } = 90;

    /// <summary>How far above the bottom edge <see cref="Reveal"/> brings a control, for a strip drawn over that edge.</summary>
    public float RevealBottomMargin { get; set; }

    public ScrollBar? Bar
    {
        get => _bar;
        set
        {
            if (_bar is not null)
            {
                _bar.Area = null;
            }

            _bar = value;
            if (value is not null)
            {
                value.Area = this;
                value.SetValueWithoutNotify(Vertical ? _vertical : _horizontal);
            }
        }
    }

    public event Action<float>? PositionChanged;

    public float VerticalPosition
    {
        get => _vertical;
        set => SetVertical(value, fromBar: false);
    }

    public float HorizontalPosition
    {
        get => _horizontal;
        set => SetHorizontal(value, fromBar: false);
    }

    /// <summary>How far the content can move on each axis, from the last layout.</summary>
    public float RangeY => _rangeY;

    public float RangeX => _rangeX;

    public void OnDrag(PointerEvent e) => ScrollBy(-e.Delta.X, -e.Delta.Y);

    public void OnWheel(float delta)
    {
        if (Vertical)
        {
            ScrollBy(0, -delta * WheelStep);
        }
        else
        {
            ScrollBy(-delta * WheelStep, 0);
        }
    }

    /// <summary>Moves the content by canvas units (positive moves towards the end).</summary>
    public void ScrollBy(float dx, float dy)
    {
        if (Vertical && _rangeY > 0 && dy != 0)
        {
            SetVertical(_vertical - (dy / _rangeY), fromBar: false);
        }

        if (Horizontal && _rangeX > 0 && dx != 0)
        {
            SetHorizontal(_horizontal + (dx / _rangeX), fromBar: false);
        }
    }

    /// <summary>Scrolls the least needed so that a descendant lies inside the viewport.</summary>
    public void Reveal(ScreenObject o)
    {
        var view = Object.Rect;
        var r = o.Rect;
        float m = Math.Min(RevealBottomMargin, Math.Max(0, view.Height - r.Height));
        if (Vertical && _rangeY > 0)
        {
            if (r.Y < view.Y)
            {
                ScrollBy(0, r.Y - view.Y);
            }
            else if (r.Bottom > view.Bottom - m)
            {
                ScrollBy(0, r.Bottom - view.Bottom + m);
            }
        }
    }

    internal void FollowBar(float value)
    {
        if (Vertical)
        {
            SetVertical(value, fromBar: true);
        }
        else
        {
            SetHorizontal(value, fromBar: true);
        }
    }

    internal (float Dx, float Dy) UpdateExtents(RectF viewport, RectF content)
    {
        _rangeX = Horizontal ? Math.Max(0, content.Width - viewport.Width) : 0;
        _rangeY = Vertical ? Math.Max(0, content.Height - viewport.Height) : 0;
        if (_bar is not null)
        {
            _bar.Size = Vertical
                ? (content.Height > 0 ? Math.Clamp(viewport.Height / content.Height, 0.05f, 1) : 1)
                : (content.Width > 0 ? Math.Clamp(viewport.Width / content.Width, 0.05f, 1) : 1);
        }

        return (_horizontal * _rangeX, (1 - _vertical) * _rangeY);
    }

    private void SetVertical(float value, bool fromBar)
    {
        float v = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 1);
        if (v == _vertical)
        {
            return;
        }

        _vertical = v;
        MarkLayoutChanged();
        PositionChanged?.Invoke(v);
        if (!fromBar && Vertical)
        {
            _bar?.SetFromArea(v);
        }
    }

    private void SetHorizontal(float value, bool fromBar)
    {
        float v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
        if (v == _horizontal)
        {
            return;
        }

        _horizontal = v;
        MarkLayoutChanged();
        PositionChanged?.Invoke(v);
        if (!fromBar && !Vertical)
        {
            _bar?.SetFromArea(v);
        }
    }
}

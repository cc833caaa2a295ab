using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>A control that runs its tap actions, in the order they were added, when tapped or pressed with Enter or Space.</summary>
public sealed class Button : Component, ITapHandler, ISelectable
{
    private bool _interactable = true;
    private Rgba _normalColor = Rgba.White;
    private Rgba _hoverColor = new(230, 230, 230);
    private Rgba _pressedColor = new(200, 200, 200);
    private Rgba _disabledColor = new(160, 160, 160, 160);

    private readonly List<Action> _tapActions = new();

    public bool Interactable
    {
        get => _interactable;
        set => SetVisual(ref _interactable, value);
    }

    public Rgba NormalColor
    {
        get => _normalColor;
        set => SetVisual(ref _normalColor, value);
    }

    public Rgba HoverColor
    {
        get => _hoverColor;
        set => SetVisual(ref _hoverColor, value);
    }

    public Rgba PressedColor
    {
        get => _pressedColor;
        set => SetVisual(ref _pressedColor, value);
    }

    public Rgba DisabledColor
    {
        get => _disabledColor;
        set => SetVisual(ref _disabledColor, value);
    }

    public IReadOnlyList<Action> TapActions => _tapActions;

    /// <summary>False for a control that only the pointer (or a key of its own) reaches: Tab and the arrows pass it by.</summary>
    public bool Selectable { get; set; } = true;

    public bool CanSelect => Selectable && Interactable && ObjectOrNull is { ShownInTree: true };

    public Button OnTapped(Action action)
    {
        _tapActions.Add(action);
        return this;
    }

    public void ClearTapActions() => _tapActions.Clear();

    /// <summary>Runs the tap actions, as a tap would.</summary>
    public void RunTapActions()
    {
        foreach (var a in _tapActions.ToList())
        {
            if (IsEnded)
            {
                return;
            }

            try
            {
                a();
            }
            catch (Exception e)
            {
                Runtime.ReportError($"tap action of \"{Object.Name}\"", e);
            }
        }
    }

    public void OnTap(PointerEvent e)
    {
        if (Interactable)
        {
            RunTapActions();
        }
    }

    public void Activate()
    {
        if (Interactable)
        {
            Runtime.Selected = Object;
            RunTapActions();
        }
    }
}

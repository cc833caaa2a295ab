using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>A control that runs its tap actions, in the order they were added, when tapped or pressed with Enter or Space.</summary>
public sealed class Button : Component, ITapHandler, ISelectable
{
    private readonly List<Action> _tapActions = new();

    public bool Interactable { get; set; } = true;

    public Rgba NormalColor { get; set; } = Rgba.White;

    public Rgba HoverColor { get; set; } = new(230, 230, 230);

    public Rgba PressedColor { get; set; } = new(200, 200, 200);

    public Rgba DisabledColor { get; set; } = new(160, 160, 160, 160);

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

namespace Cartelera.Platform.Input;

/// <summary>A control that can be the selected control: Tab moves to it, Enter or Space presses it.</summary>
public interface ISelectable
{
    bool CanSelect { get; }

    void Activate();
}

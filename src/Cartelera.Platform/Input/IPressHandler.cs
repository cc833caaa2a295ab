namespace Cartelera.Platform.Input;

/// <summary>Every such component on the pressed object gets the press.</summary>
public interface IPressHandler
{
    void OnPress(PointerEvent e);
}

namespace Cartelera.Platform.Input;

/// <summary>A press and release on the same object, not cancelled by a drag. The object is selected first.</summary>
public interface ITapHandler
{
    void OnTap(PointerEvent e);
}

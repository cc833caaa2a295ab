namespace Cartelera.Platform.Input;

/// <summary>Gets the end of a drag that its object claimed.</summary>
public interface IDragEndHandler
{
    void OnDragEnd(PointerEvent e);
}

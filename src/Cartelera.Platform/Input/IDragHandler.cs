namespace Cartelera.Platform.Input;

/// <summary>
/// Gets the drag of a press on its object or a descendant: the nearest such object upward from the
/// pressed one claims it. Once a drag has moved past the threshold, the tap is cancelled.
/// </summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

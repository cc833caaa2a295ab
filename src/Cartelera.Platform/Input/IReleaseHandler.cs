namespace Cartelera.Platform.Input;

/// <summary>Gets the release of a press on its object, wherever the pointer is by then.</summary>
public interface IReleaseHandler
{
    void OnRelease(PointerEvent e);
}

namespace Cartelera.Platform.Input;

/// <summary>Gets the mouse wheel over its object (the nearest such object upward from the one under the pointer).</summary>
public interface IWheelHandler
{
    void OnWheel(float delta);
}

/*
 * Passes each query straight to raylib and keeps no state of its own, so the two queue methods
 * consume what they return: a second reader in the same frame would miss those keys and
 * characters.
 */
using System.Numerics;
using Raylib_cs;

namespace Cartelera.Desktop.Input;

/// <summary>The open window's input, read after raylib has polled the system's events.</summary>
public sealed class RaylibInputSource : IInputSource
{
    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool LeftPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);

    public bool LeftReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);

    public float WheelMove => Raylib.GetMouseWheelMove();

    public int NextKeyPressed() => Raylib.GetKeyPressed();

    public int NextCharPressed() => Raylib.GetCharPressed();

    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

    public bool IsKeyRepeated(int key) => Raylib.IsKeyPressedRepeat((KeyboardKey)key);
}

using System.Numerics;
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Input;

/// <summary>A pointer event in canvas units: where the press began and where the pointer is now.</summary>
public sealed record PointerEvent(Vector2 PressPosition, Vector2 Position, ScreenObject? PressedObject)
{
    public Vector2 Delta { get; init; }
}

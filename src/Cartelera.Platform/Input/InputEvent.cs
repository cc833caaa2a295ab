using System.Numerics;

namespace Cartelera.Platform.Input;

/// <summary>Raw input queued by a host for the next frame, positions in canvas units.</summary>
public abstract record InputEvent
{
    public sealed record PointerDown(Vector2 Position) : InputEvent;

    public sealed record PointerMove(Vector2 Position) : InputEvent;

    public sealed record PointerUp(Vector2 Position) : InputEvent;

    public sealed record Wheel(Vector2 Position, float Delta) : InputEvent;

    public sealed record KeyDown(Key Key, KeyModifiers Modifiers) : InputEvent;

    public sealed record Character(string Text) : InputEvent;
}

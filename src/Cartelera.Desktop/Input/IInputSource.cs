using System.Numerics;

namespace Cartelera.Desktop.Input;

/// <summary>
/// The window's input as raylib keeps it: queues of pressed keys and typed characters (so a press and
/// release between two frames is not lost), plus the state of keys, mouse and wheel. Key codes are raylib's.
/// </summary>
public interface IInputSource
{
    /// <summary>The next pressed key from the queue, or 0 when it is empty.</summary>
    int NextKeyPressed();

    /// <summary>The next typed Unicode code point from the queue, or 0 when it is empty.</summary>
    int NextCharPressed();

    bool IsKeyDown(int key);

    /// <summary>Whether the system's key repeat fired for a held key in this frame.</summary>
    bool IsKeyRepeated(int key);

    Vector2 MousePosition { get; }

    bool LeftPressed { get; }

    bool LeftReleased { get; }

    float WheelMove { get; }
}

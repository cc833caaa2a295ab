/*
 * Feeds scripted input to code that reads the window's keyboard and mouse. Tests fill the queues,
 * which empty as they are read, while held keys, buttons and wheel keep their values until the
 * test changes them.
 */
using System.Numerics;
using Cartelera.Desktop.Input;

namespace Cartelera.Desktop.Tests.TestSupport;

/// <summary>Window input as raylib would report it for one frame: queues plus key and mouse state.</summary>
public sealed class FakeInputSource : IInputSource
{
    public Queue<int> Keys { get; } = new();

    public Queue<int> Chars { get; } = new();

    public HashSet<int> Down { get; } = new();

    public HashSet<int> Repeats { get; } = new();

    public Vector2 MousePosition { get; set; }

    public bool LeftPressed { get; set; }

    public bool LeftReleased { get; set; }

    public float WheelMove { get; set; }

    /// <summary>
    /// Zero means the queue is empty, so a reader can loop until it sees it.
    /// </summary>
    public int NextKeyPressed() => Keys.Count > 0 ? Keys.Dequeue() : 0;

    public int NextCharPressed() => Chars.Count > 0 ? Chars.Dequeue() : 0;

    public bool IsKeyDown(int key) => Down.Contains(key);

    public bool IsKeyRepeated(int key) => Repeats.Contains(key);

    public void Type(string text)
    {
        // Runes give one code point per entry, even for a surrogate pair.
        foreach (var r in text.EnumerateRunes())
        {
            Chars.Enqueue(r.Value);
        }
    }
}

/*
 * Collects log lines with their levels in the order written, all under a lock on the list itself.
 */
namespace Cartelera.Platform.Diagnostics;

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // ToList must run inside the lock: it gives the caller a snapshot that later
                // writes do not change.
                return _lines.Select(l => l.Text).ToList();
            }
        }
    }

    /// <summary>Lines written by the app, without the platform's trace.</summary>
    public IReadOnlyList<string> AppLines
    {
        get
        {
            lock (_lines)
            {
                // Warnings are left out as well as trace, since only the Line level passes.
                return _lines.Where(l => l.Level == LogLevel.Line).Select(l => l.Text).ToList();
            }
        }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_lines)
        {
            _lines.Add((level, text));
        }
    }

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }
}

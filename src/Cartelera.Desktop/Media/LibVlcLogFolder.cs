using System.Globalization;
using Cartelera.Platform.Diagnostics;

namespace Cartelera.Desktop.Media;

/// <summary>
/// Puts libvlc's own messages into the log at their level (errors as warnings, warnings and notices in the
/// platform's trace; debug messages are dropped). A message repeated within a window is written once, and
/// how many more times it came is written when the window closes; a window takes at most
/// <see cref="MaxLinesPerWindow"/> lines, so no decoder in a loop can flood the log. Called from libvlc's threads.
/// </summary>
public sealed class LibVlcLogFolder
{
    public const long WindowMs = 10_000;
    public const int MaxLinesPerWindow = 100;

    private readonly DiagnosticLog _log;
    private readonly Func<long> _now;
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _seen = new(StringComparer.Ordinal);
    private long _windowStart;
    private int _written;
    private int _leftOut;

    public LibVlcLogFolder(DiagnosticLog log, Func<long>? nowMs = null)
    {
        _log = log;
        _now = nowMs ?? (() => Environment.TickCount64);
        _windowStart = _now();
    }

    public void Add(LibVLCSharp.Shared.LogLevel level, string? module, string? message)
    {
        if (level == LibVLCSharp.Shared.LogLevel.Debug)
        {
            return;
        }

        string text = LevelName(level) + (string.IsNullOrEmpty(module) ? string.Empty : " " + module) + ": " + (message ?? string.Empty);
        lock (_gate)
        {
            if (_now() - _windowStart >= WindowMs)
            {
                CloseWindow();
            }

            if (_seen.TryGetValue(text, out int count))
            {
                _seen[text] = count + 1;
                return;
            }

            if (_written >= MaxLinesPerWindow)
            {
                _leftOut++;
                return;
            }

            _seen[text] = 1;
            _written++;
            Write(level, text);
        }
    }

    /// <summary>Writes what the current window folded; for the end of the run.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            CloseWindow();
        }
    }

    private void CloseWindow()
    {
        foreach (var (text, count) in _seen)
        {
            if (count > 1)
            {
                _log.Trace("libvlc " + text + " (" + (count - 1).ToString(CultureInfo.InvariantCulture) + " more times)");
            }
        }

        if (_leftOut > 0)
        {
            _log.Trace("libvlc: " + _leftOut.ToString(CultureInfo.InvariantCulture) + " more messages left out");
        }

        _seen.Clear();
        _written = 0;
        _leftOut = 0;
        _windowStart = _now();
    }

    private void Write(LibVLCSharp.Shared.LogLevel level, string text)
    {
        if (level == LibVLCSharp.Shared.LogLevel.Error)
        {
            _log.Warning("libvlc " + text);
        }
        else
        {
            _log.Trace("libvlc " + text);
        }
    }

    private static string LevelName(LibVLCSharp.Shared.LogLevel level) => level switch
    {
        LibVLCSharp.Shared.LogLevel.Error => "error",
        LibVLCSharp.Shared.LogLevel.Warning => "warning",
        _ => "notice",
    };
}

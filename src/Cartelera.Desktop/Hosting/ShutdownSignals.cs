using System.Globalization;
using System.Runtime.InteropServices;

namespace Cartelera.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the program the way Ctrl+Q does: the signal only raises a flag, and the
/// window loop ends the run on the main thread. Registered before the embedded catalogue server starts,
/// whose host would otherwise take SIGTERM for itself and leave the window running.
/// SIGINT and SIGHUP already ignored when the program starts (a background job of a script, nohup) stay
/// ignored, as whoever started it asked; SIGTERM is always taken, so a logout always ends the run.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly List<string> _ignoredAtStart = new();
    private volatile string? _received;

    private ShutdownSignals()
    {
    }

    /// <summary>The name of the first signal received, or null.</summary>
    public string? Received => _received;

    public bool Requested => _received is not null;

    /// <summary>The signals left ignored because they were ignored when the program started.</summary>
    public IReadOnlyList<string> IgnoredAtStart => _ignoredAtStart;

    public static ShutdownSignals Listen()
    {
        var signals = new ShutdownSignals();
        ulong ignored = IgnoredMask();
        foreach (var (s, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1) })
        {
            if (s != PosixSignal.SIGTERM && (ignored & (1UL << (number - 1))) != 0)
            {
                signals._ignoredAtStart.Add(s.ToString());
                continue;
            }

            signals._registrations.Add(PosixSignalRegistration.Create(s, signals.OnSignal));
        }

        return signals;
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }

        _registrations.Clear();
    }

    /// <summary>The process's ignored signals as the kernel reports them (bit n-1 for signal n); none where unknown.</summary>
    private static ulong IgnoredMask()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("SigIgn:", StringComparison.Ordinal)
                    && ulong.TryParse(line.AsSpan(7).Trim(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var mask))
                {
                    return mask;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return 0;
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The process's own ending is cancelled: the loop ends the run and returns 0.
        context.Cancel = true;
        _received ??= context.Signal.ToString();
    }
}

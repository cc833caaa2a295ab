using System.Runtime.InteropServices;

namespace Cartelera.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the program the way Ctrl+Q does: the signal only raises a flag, and the
/// window loop ends the run on the main thread. Registered before the embedded catalogue server starts,
/// whose host would otherwise take SIGTERM for itself and leave the window running.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _received;

    private ShutdownSignals()
    {
    }

    /// <summary>The name of the first signal received, or null.</summary>
    public string? Received => _received;

    public bool Requested => _received is not null;

    public static ShutdownSignals Listen()
    {
        var signals = new ShutdownSignals();
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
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

    private void OnSignal(PosixSignalContext context)
    {
        // The process's own ending is cancelled: the loop ends the run and returns 0.
        context.Cancel = true;
        _received ??= context.Signal.ToString();
    }
}

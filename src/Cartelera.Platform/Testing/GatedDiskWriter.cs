using Cartelera.Platform.Storage;

namespace Cartelera.Platform.Testing;

/// <summary>
/// A disk that holds every write until the test opens its gate, and records the thread of each write,
/// so a test can show that no write waits on the thread that runs the frames. Can be told to fail.
/// </summary>
public sealed class GatedDiskWriter : IDiskWriter, IDisposable
{
    private readonly ManualResetEventSlim _gate;
    private readonly List<(string Path, int Thread)> _writes = new();

    public GatedDiskWriter(bool open = false)
    {
        _gate = new ManualResetEventSlim(open);
    }

    /// <summary>When set, every write throws an IOException with this message once the gate lets it through.</summary>
    public string? FailWith { get; set; }

    /// <summary>How long a held write waits for the gate before it goes through anyway.</summary>
    public TimeSpan MaxHold { get; set; } = TimeSpan.FromSeconds(20);

    public IReadOnlyList<(string Path, int Thread)> Writes
    {
        get
        {
            lock (_writes)
            {
                return _writes.ToList();
            }
        }
    }

    public void Open() => _gate.Set();

    public void Close() => _gate.Reset();

    public void Replace(string path, byte[] bytes)
    {
        lock (_writes)
        {
            _writes.Add((path, Environment.CurrentManagedThreadId));
        }

        _gate.Wait(MaxHold);
        if (FailWith is { } message)
        {
            throw new IOException(message);
        }

        AtomicDiskWriter.Instance.Replace(path, bytes);
    }

    public void Dispose() => _gate.Dispose();
}

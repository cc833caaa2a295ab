using Cartelera.Platform.Timing;

namespace Cartelera.Platform.Storage;

/// <summary>
/// One file handed to the file writer. A routine can yield it to wait until the text is on the disk
/// (or the write failed); reads of the path see the new text from the moment it was handed over.
/// </summary>
public sealed class FileWrite : IWait
{
    private volatile bool _done;
    private volatile string? _error;

    internal FileWrite(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public bool IsDone => _done;

    /// <summary>Whether the text reached the disk; false while under way.</summary>
    public bool Succeeded => _done && _error is null;

    /// <summary>Why the write failed, once it has; null otherwise.</summary>
    public string? Error => _error;

    bool IWait.IsOver => _done;

    internal void Complete(string? error)
    {
        _error = error;
        _done = true;
    }
}

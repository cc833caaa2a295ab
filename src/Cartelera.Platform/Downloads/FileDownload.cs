namespace Cartelera.Platform.Downloads;

/// <summary>
/// One download of a link into a file, under way on a worker. Its state, counts and error may be read from any
/// thread (the main thread polls them once per frame); they change only on the worker.
/// </summary>
public sealed class FileDownload
{
    // Freed when the download ends; a cancel from the main thread may come at any moment, before or after.
    private readonly object _cancelGate = new();
    private CancellationTokenSource? _cancel;
    private bool _ended;
    private long _received;
    private long _total = -1;
    private volatile FileDownloadState _state = FileDownloadState.Running;
    private volatile string? _error;

    internal FileDownload(string url, string path)
    {
        Url = url;
        Path = path;
    }

    public string Url { get; }

    /// <summary>Where the file lands once complete; until then the bytes go to <see cref="PartPath"/>.</summary>
    public string Path { get; }

    public string PartPath => Path + FileDownloader.PartSuffix;

    public FileDownloadState State => _state;

    /// <summary>Bytes in the file so far, those of an earlier attempt included.</summary>
    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The file's whole size as the server gave it, or -1 while unknown.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    /// <summary>Where this attempt started: 0, or the size of the partial file it resumed.</summary>
    public long ResumedFrom { get; internal set; }

    /// <summary>From 0 to 1; 0 while the size is unknown.</summary>
    public double Progress => TotalBytes > 0 ? Math.Clamp((double)BytesReceived / TotalBytes, 0, 1) : 0;

    public string? Error => _error;

    internal CancellationToken Token
    {
        get
        {
            lock (_cancelGate)
            {
                if (_ended)
                {
                    return new CancellationToken(canceled: true);
                }

                _cancel ??= new CancellationTokenSource();
                return _cancel.Token;
            }
        }
    }

    /// <summary>Stops the download; the partial file stays, so a later download of the same file resumes it.</summary>
    public void Cancel()
    {
        lock (_cancelGate)
        {
            if (!_ended)
            {
                _cancel ??= new CancellationTokenSource();
                _cancel.Cancel();
            }
        }
    }

    internal void SetReceived(long value) => Interlocked.Exchange(ref _received, value);

    internal void SetTotal(long value) => Interlocked.Exchange(ref _total, value);

    internal void End(FileDownloadState state, string? error = null)
    {
        _error = error;
        _state = state;
        lock (_cancelGate)
        {
            _ended = true;
            _cancel?.Dispose();
            _cancel = null;
        }
    }
}

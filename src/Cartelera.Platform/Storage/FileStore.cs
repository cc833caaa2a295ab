using System.Text;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Privacy;
using Cartelera.Platform.Threading;

namespace Cartelera.Platform.Storage;

/// <summary>
/// The private data directory and the packaged assets directory, and whole-file reads and writes.
/// Text is UTF-8 without a byte-order mark.
/// </summary>
/// <remarks>
/// <see cref="Write(string, string, string?, bool)"/> hands a file to the writer, which puts it on the disk on a
/// thread of its own (a temporary file flushed to the disk, then renamed over the target, so a kill or a power loss
/// leaves the old file or the new one, never half of one). From the moment a file is handed over, every
/// <see cref="Exists"/> and read of its path returns the new text; a write that fails is logged and the path
/// then counts as absent for the rest of the run (or, if asked, shows the old file again), until it is written again.
/// A file handed over to be kept when the disk is full (preferences, info and genre files) is not dropped when
/// there is no space: reads go on returning its new text, <see cref="OutOfSpace"/> is set, and the writer tries it
/// again every <see cref="SpaceRetryInterval"/> and at <see cref="WaitForWrites"/>, until it is on the disk.
/// </remarks>
public sealed class FileStore
{
    public const string DataDirVariable = "CARTELERA_DATA_DIR";

    private static readonly UTF8Encoding s_utf8 = new(false);

    private readonly IDiskWriter _disk;
    private readonly object _gate = new();
    private readonly object _diskGate = new();
    private readonly Dictionary<string, Entry> _pending = new(StringComparer.Ordinal);
    private readonly Queue<Entry> _queue = new();
    private readonly WorkerThread _worker;
    private readonly List<Entry> _waitingForSpace = new();
    private Timer? _spaceRetry;
    private int _pendingCount;
    private bool _writing;
    private volatile bool _outOfSpace;

    public FileStore(string privateDataPath, string assetsPath, IDiskWriter? disk = null)
    {
        PrivateDataPath = privateDataPath;
        AssetsPath = assetsPath;
        _disk = disk ?? AtomicDiskWriter.Instance;
        _worker = new WorkerThread("file writer", Work);
    }

    public string PrivateDataPath { get; }

    public string AssetsPath { get; }

    /// <summary>How long a file kept for want of space waits before the next try.</summary>
    public TimeSpan SpaceRetryInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The last write found no space on the disk, or files wait for space; any thread may read it.</summary>
    public bool OutOfSpace => _outOfSpace;

    /// <summary>Files kept in memory until the disk has space for them.</summary>
    public int WaitingForSpace
    {
        get
        {
            lock (_gate)
            {
                return _waitingForSpace.Count;
            }
        }
    }

    /// <summary>Where a failed write is reported; the runtime sets it to its log.</summary>
    public DiagnosticLog? Log { get; set; }

    /// <summary>Files handed over and not yet on the disk (or failed and counted absent).</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count + (_writing ? 1 : 0);
            }
        }
    }

    /// <summary>The user's data folder plus the app's name, unless <see cref="DataDirVariable"/> names another.</summary>
    public static string DefaultPrivateDataPath(string appName)
    {
        var overridden = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return Path.GetFullPath(overridden);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), appName);
    }

    /// <summary>Creates the data folder for the user alone, or tightens one an earlier version left open; returns how many entries were tightened.</summary>
    public int EnsureDataDirectory()
    {
        PrivateFiles.CreateFolder(PrivateDataPath);
        return PrivateFiles.Tighten(PrivateDataPath);
    }

    public bool Exists(string path) => TryPending(path, out var bytes) ? bytes is not null : File.Exists(path);

    public string ReadAllText(string path)
    {
        var bytes = ReadAllBytesShared(path);
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return s_utf8.GetString(bytes, start, bytes.Length - start);
    }

    public byte[] ReadAllBytes(string path)
    {
        if (TryPending(path, out var bytes))
        {
            return (byte[])(bytes ?? throw Absent(path)).Clone();
        }

        return File.ReadAllBytes(path);
    }

    public Stream OpenRead(string path)
    {
        if (TryPending(path, out var bytes))
        {
            return new MemoryStream(bytes ?? throw Absent(path), writable: false);
        }

        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: false);
    }

    /// <summary>
    /// Hands the file to the writer and returns at once. A failure is logged as
    /// <paramref name="failureWarning"/> followed by the reason, when one is given; the path then counts as
    /// absent for the rest of the run, unless <paramref name="absentOnFailure"/> is false, when the file
    /// left on the disk (the old one, whole) is read again.
    /// </summary>
    public FileWrite Write(string path, string text, string? failureWarning = null, bool absentOnFailure = true, bool keepWhenFull = false) =>
        Write(path, s_utf8.GetBytes(text), failureWarning, absentOnFailure, keepWhenFull);

    /// <inheritdoc cref="Write(string, string, string?, bool, bool)"/>
    public FileWrite Write(string path, byte[] bytes, string? failureWarning = null, bool absentOnFailure = true, bool keepWhenFull = false)
    {
        var entry = new Entry(Key(path), path, bytes, failureWarning) { AbsentOnFailure = absentOnFailure, KeepWhenFull = keepWhenFull };
        lock (_gate)
        {
            Supersede(entry);
            _queue.Enqueue(entry);
        }

        _worker.Kick();
        return entry.Handle;
    }

    /// <summary>
    /// Hands over a file whose bytes are made when first needed: by the writer, or by a read of the path before
    /// that. For text that is costly to make (a serialised store), so the caller only hands over a snapshot.
    /// </summary>
    public FileWrite Write(string path, Func<byte[]> produce, string? failureWarning = null, bool absentOnFailure = true, bool keepWhenFull = false)
    {
        var entry = new Entry(Key(path), path, produce, failureWarning) { AbsentOnFailure = absentOnFailure, KeepWhenFull = keepWhenFull };
        lock (_gate)
        {
            Supersede(entry);
            _queue.Enqueue(entry);
        }

        _worker.Kick();
        return entry.Handle;
    }

    /// <summary>Replaces the file whole and waits for it; throws IOException or UnauthorizedAccessException when it cannot. Blocks: not for the main thread.</summary>
    public void WriteAllText(string path, string text) => WriteAllBytes(path, s_utf8.GetBytes(text));

    /// <inheritdoc cref="WriteAllText"/>
    public void WriteAllBytes(string path, byte[] bytes)
    {
        var entry = new Entry(Key(path), path, bytes, null) { AbsentOnFailure = false };
        lock (_gate)
        {
            Supersede(entry);
            entry.Taken = true;
        }

        if (Put(entry) is { } error)
        {
            throw error;
        }
    }

    /// <summary>Waits until every file handed over has been written or has failed; false if the time ran out.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        long until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;

        // Files that waited for space get one more try: a clean quit loses nothing once space exists.
        RetryWaiting();
        lock (_gate)
        {
            while (_writing || _queue.Count > 0)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
        }

        return true;
    }

    /// <summary>Joins two paths; an absolute second part replaces the first, as the usual join does.</summary>
    public string Combine(string a, string b) => Path.Combine(a, b);

    public string GetFileName(string path) => Path.GetFileName(path);

    public string GetExtension(string path) => Path.GetExtension(path);

    private static string Key(string path) => Path.GetFullPath(path);

    private static FileNotFoundException Absent(string path) => new($"Could not find file '{path}' (its last write failed).", path);

    private byte[] ReadAllBytesShared(string path)
    {
        if (TryPending(path, out var bytes))
        {
            return bytes ?? throw Absent(path);
        }

        return File.ReadAllBytes(path);
    }

    /// <summary>The text handed over for a path, or null bytes for a path whose write failed.</summary>
    private bool TryPending(string path, out byte[]? bytes)
    {
        bytes = null;
        if (Volatile.Read(ref _pendingCount) == 0)
        {
            return false;
        }

        var key = Key(path);
        Entry pending;
        lock (_gate)
        {
            if (!_pending.TryGetValue(key, out var e))
            {
                return false;
            }

            if (e.Absent)
            {
                return true;
            }

            pending = e;
        }

        bytes = pending.Bytes;
        return true;
    }

    // Called under _gate: the newest text of a path wins; one not yet taken by the writer is skipped, and
    // whoever waits on it waits on the newer one.
    private void Supersede(Entry entry)
    {
        if (_pending.TryGetValue(entry.Key, out var old) && !old.Taken && !old.Absent)
        {
            old.Superseded = true;
            entry.Inherit(old);
        }
        else if (old is { Retry: true })
        {
            // A text that waited for space gives way to the newer one.
            _waitingForSpace.Remove(old);
        }

        _pending[entry.Key] = entry;
        _pendingCount = _pending.Count;
    }

    private void Work()
    {
        while (true)
        {
            Entry e;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }

                e = _queue.Dequeue();
                if (e.Superseded || (e.Retry && (!_pending.TryGetValue(e.Key, out var current) || current != e)))
                {
                    // A newer text of the path was handed over: this one must not land after it.
                    continue;
                }

                e.Taken = true;
                _writing = true;
            }

            Put(e);
        }
    }

    private Exception? Put(Entry e)
    {
        Exception? error = null;
        lock (_diskGate)
        {
            try
            {
                _disk.Replace(e.Path, e.Bytes);
            }
            catch (Exception x)
            {
                // Whatever went wrong (a bad path, a full disk, text that could not be made), the writer lives on.
                error = x is IOException or UnauthorizedAccessException ? x : new IOException(x.Message, x);
            }
        }

        bool full = error is not null && IsOutOfSpace(error);
        bool kept = false;
        lock (_gate)
        {
            if (full && e.KeepWhenFull && _pending.TryGetValue(e.Key, out var newest) && newest == e)
            {
                // Reads go on seeing the new text; the writer tries again when there may be room.
                kept = true;
                e.Retry = true;
                _waitingForSpace.Add(e);
                _spaceRetry ??= new Timer(_ => RetryWaiting(), null, Timeout.Infinite, Timeout.Infinite);
                _spaceRetry.Change(SpaceRetryInterval, Timeout.InfiniteTimeSpan);
            }
            else if (_pending.TryGetValue(e.Key, out var current) && current == e)
            {
                if (error is null || !e.AbsentOnFailure)
                {
                    _pending.Remove(e.Key);
                }
                else
                {
                    _pending[e.Key] = Entry.AbsentFile(e.Key, e.Path);
                }

                _pendingCount = _pending.Count;
            }

            bool wasFull = _outOfSpace;
            _outOfSpace = full || (error is null ? _waitingForSpace.Count > 0 : _outOfSpace);
            if (error is null && wasFull && _waitingForSpace.Count > 0)
            {
                // Room again: the files that waited go now rather than at the next tick.
                _spaceRetry?.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);
            }
        }

        if (error is not null && e.FailureWarning is { } warning && !(kept && e.Retried))
        {
            Log?.Warning(kept ? $"{warning}: {error.Message}; kept, to be written when there is space" : $"{warning}: {error.Message}");
        }

        if (error is null && e.Retried)
        {
            Log?.Line($"written once space returned: {e.Path}");
        }

        e.Complete(error?.Message);
        return error;
    }

    // ENOSPC and EDQUOT: the disk or the user's quota is full.
    private static bool IsOutOfSpace(Exception e) => e is IOException { HResult: 28 or 122 } || e.InnerException is { } inner && IsOutOfSpace(inner);

    private void RetryWaiting()
    {
        lock (_gate)
        {
            if (_waitingForSpace.Count == 0)
            {
                return;
            }

            foreach (var e in _waitingForSpace)
            {
                e.Taken = false;
                e.Retried = true;
                _queue.Enqueue(e);
            }

            _waitingForSpace.Clear();
        }

        _worker.Kick();
    }

    private sealed class Entry
    {
        private List<FileWrite>? _inherited;

        private readonly Lazy<byte[]>? _bytes;

        public Entry(string key, string path, byte[] bytes, string? failureWarning)
            : this(key, path, new Lazy<byte[]>(bytes), failureWarning)
        {
        }

        public Entry(string key, string path, Func<byte[]> produce, string? failureWarning)
            : this(key, path, new Lazy<byte[]>(produce, LazyThreadSafetyMode.ExecutionAndPublication), failureWarning)
        {
        }

        private Entry(string key, string path, Lazy<byte[]>? bytes, string? failureWarning)
        {
            Key = key;
            Path = path;
            _bytes = bytes;
            FailureWarning = failureWarning;
            Handle = new FileWrite(path);
        }

        public string Key { get; }

        public string Path { get; }

        /// <summary>A path whose last write failed: it counts as absent.</summary>
        public bool Absent => _bytes is null;

        public byte[] Bytes => _bytes!.Value;

        public string? FailureWarning { get; }

        public FileWrite Handle { get; }

        public bool Taken { get; set; }

        public bool Superseded { get; set; }

        public bool AbsentOnFailure { get; init; } = true;

        public bool KeepWhenFull { get; init; }

        /// <summary>Kept after a full disk: written only while it is still the newest text of its path.</summary>
        public bool Retry { get; set; }

        public bool Retried { get; set; }

        public static Entry AbsentFile(string key, string path) => new(key, path, (Lazy<byte[]>?)null, null) { Taken = true };

        public void Inherit(Entry old)
        {
            _inherited ??= new List<FileWrite>();
            _inherited.Add(old.Handle);
            if (old._inherited is { } more)
            {
                _inherited.AddRange(more);
            }
        }

        public void Complete(string? error)
        {
            Handle.Complete(error);
            if (_inherited is { } more)
            {
                foreach (var h in more)
                {
                    h.Complete(error);
                }
            }
        }
    }
}

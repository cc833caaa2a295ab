namespace Cartelera.Desktop.Imaging;

/// <summary>
/// Bytes that the decodes under way may allocate together. A decode reserves what its plan says before it starts
/// and waits, first come first served, until that fits; one larger than the whole budget takes all of it.
/// </summary>
public sealed class DecodeBudget
{
    /// <summary>The process's one budget: the texture cache's decodes and the compaction of kept bodies share it.</summary>
    public static readonly DecodeBudget Shared = new(Platform.Imaging.ImageBounds.DecodeBudgetBytes);

    private readonly object _gate = new();
    private readonly Queue<(long Bytes, TaskCompletionSource Ready)> _waiting = new();
    private long _free;

    public DecodeBudget(long bytes)
    {
        Total = bytes;
        _free = bytes;
    }

    public long Total { get; }

    /// <summary>Bytes reserved now.</summary>
    public long InUse
    {
        get
        {
            lock (_gate)
            {
                return Total - _free;
            }
        }
    }

    /// <summary>Waits until <paramref name="bytes"/> fit; the returned amount goes back with <see cref="Release"/>.</summary>
    public async Task<long> ReserveAsync(long bytes)
    {
        bytes = Math.Clamp(bytes, 0, Total);
        TaskCompletionSource ready;
        lock (_gate)
        {
            if (_waiting.Count == 0 && bytes <= _free)
            {
                _free -= bytes;
                return bytes;
            }

            ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiting.Enqueue((bytes, ready));
        }

        await ready.Task.ConfigureAwait(false);
        return bytes;
    }

    public void Release(long bytes)
    {
        var wake = new List<TaskCompletionSource>();
        lock (_gate)
        {
            _free += bytes;
            while (_waiting.Count > 0 && _waiting.Peek().Bytes <= _free)
            {
                var (b, ready) = _waiting.Dequeue();
                _free -= b;
                wake.Add(ready);
            }
        }

        foreach (var ready in wake)
        {
            ready.SetResult();
        }
    }
}

using Cartelera.CatalogueServer.Database;

namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>
/// The catalogue this instance serves. Each request asks for it: while the store's change stamp stays put the
/// snapshot in memory is handed out at once; when it moves, the stored version is read (one read for all the
/// requests of that moment) and a newer catalogue is loaded whole. Nothing here outlives what the store holds, so
/// any number of instances on one store answer alike.
/// </summary>
public sealed class CatalogueState : IAsyncDisposable
{
    private readonly CatalogueRepository _repository;
    private readonly CatalogueChangeWatch _watch;
    private readonly object _gate = new();
    private volatile Loaded _loaded;
    private Task<CatalogueSnapshot>? _refresh;
    private long _refreshStamp;
    private long _failedUntil;

    private CatalogueState(CatalogueRepository repository, CatalogueChangeWatch watch, Loaded loaded)
    {
        _repository = repository;
        _watch = watch;
        _loaded = loaded;
    }

    /// <summary>Raised with the failure when a refresh could not read the store (the old catalogue is kept).</summary>
    public event Action<Exception>? RefreshFailed;

    public static async Task<CatalogueState> LoadAsync(CatalogueDatabase database, CatalogueRepository repository, CancellationToken ct)
    {
        var watch = database.CreateWatch();
        if (watch is PostgresChangeWatch postgres)
        {
            await postgres.WaitListeningAsync(TimeSpan.FromSeconds(5));
        }

        var stamp = watch.Stamp();
        var snapshot = await repository.LoadSnapshotAsync(ct);
        return new CatalogueState(repository, watch, new Loaded(snapshot, stamp));
    }

    /// <summary>The snapshot last loaded, without looking at the store.</summary>
    public CatalogueSnapshot Latest => _loaded.Snapshot;

    /// <summary>The current catalogue: from memory when the store has not moved, else after a version read.</summary>
    public ValueTask<CatalogueSnapshot> CurrentAsync(CancellationToken ct)
    {
        var loaded = _loaded;
        var stamp = _watch.Stamp();
        return stamp == loaded.Stamp ? new ValueTask<CatalogueSnapshot>(loaded.Snapshot) : new ValueTask<CatalogueSnapshot>(RefreshAsync(stamp));
    }

    public async ValueTask DisposeAsync()
    {
        await _watch.DisposeAsync();
    }

    private async Task<CatalogueSnapshot> RefreshAsync(long stamp)
    {
        while (true)
        {
            Task<CatalogueSnapshot> reading;
            bool mine;
            lock (_gate)
            {
                if (_loaded.Stamp == stamp || Environment.TickCount64 < _failedUntil)
                {
                    return _loaded.Snapshot;
                }

                // The requests of one stamp share one read; a read begun before this stamp is waited out, then redone.
                if (_refresh is null || _refresh.IsCompleted)
                {
                    _refreshStamp = stamp;
                    _refresh = Task.Run(() => ReadAsync(stamp));
                }

                reading = _refresh;
                mine = _refreshStamp == stamp;
            }

            try
            {
                await reading.WaitAsync(TimeSpan.FromSeconds(2));
            }
            catch (TimeoutException)
            {
                // A store that hangs must not hold the answer: the catalogue in memory is still a whole one.
                return _loaded.Snapshot;
            }

            if (mine)
            {
                return reading.Result;
            }
        }
    }

    private async Task<CatalogueSnapshot> ReadAsync(long stamp)
    {
        // Never on a request's token: the read is shared by every request of the moment.
        try
        {
            var current = _loaded;
            var version = await _repository.GetVersionAsync(CancellationToken.None);
            var snapshot = version == current.Snapshot.Version ? current.Snapshot : await _repository.LoadSnapshotAsync(CancellationToken.None);
            _loaded = new Loaded(snapshot, stamp);
            return snapshot;
        }
        catch (Exception ex)
        {
            // The store is out of reach: keep answering from the catalogue in memory, and try again in a second.
            _failedUntil = Environment.TickCount64 + 1000;
            RefreshFailed?.Invoke(ex);
            return _loaded.Snapshot;
        }
    }

    private sealed record Loaded(CatalogueSnapshot Snapshot, long Stamp);
}

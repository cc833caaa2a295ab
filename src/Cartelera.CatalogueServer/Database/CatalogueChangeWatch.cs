using Npgsql;

namespace Cartelera.CatalogueServer.Database;

/// <summary>
/// A stamp read on every request: while it stays the same the store surely holds the catalogue last loaded, so
/// the request is answered from memory without a query; when it moves, the stored version is read again.
/// </summary>
internal abstract class CatalogueChangeWatch : IAsyncDisposable
{
    public abstract long Stamp();

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>
/// SQLite: a commit writes the WAL file (a checkpoint, the database file), so their sizes and write times are the
/// stamp; two stats per request, no query. File times are coarse (a clock tick), so for a second after a write the
/// stamp keeps moving and the version is read again.
/// </summary>
internal sealed class SqliteChangeWatch : CatalogueChangeWatch
{
    private readonly string _path;
    private readonly string _walPath;

    public SqliteChangeWatch(string path)
    {
        _path = path;
        _walPath = path + "-wal";
    }

    public override long Stamp()
    {
        // New objects each time: requests call this from many threads at once.
        var database = new FileInfo(_path);
        var wal = new FileInfo(_walPath);
        var written = Math.Max(
            database.Exists ? database.LastWriteTimeUtc.Ticks : 0,
            wal.Exists ? wal.LastWriteTimeUtc.Ticks : 0);
        if (DateTime.UtcNow.Ticks - written < TimeSpan.TicksPerSecond)
        {
            return -Environment.TickCount64;
        }

        // Write times (100 ns ticks) with the sizes folded in; any commit moves at least one of the four.
        var stamp = unchecked(
            (database.Exists ? database.LastWriteTimeUtc.Ticks ^ (database.Length * 1_000_003) : 0)
            ^ (wal.Exists ? (wal.LastWriteTimeUtc.Ticks * 31) ^ (wal.Length << 24) : 1));
        return stamp & long.MaxValue;
    }
}

/// <summary>
/// PostgreSQL: an import sends a notification at its commit; one listening connection per instance counts them.
/// While that connection is down (the store restarting), the stamp moves every millisecond, so the version
/// is read again instead of trusting a silence that proves nothing.
/// </summary>
internal sealed class PostgresChangeWatch : CatalogueChangeWatch
{
    private readonly string _connectionString;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _listening;
    private readonly TaskCompletionSource _firstListen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _notifications;
    private int _disposed;
    private volatile bool _connected;

    public PostgresChangeWatch(string connectionString)
    {
        // Its own connection outside the pool, with keep-alives so that a dead link is noticed.
        _connectionString = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 5 }.ConnectionString;
        _listening = Task.Run(ListenAsync);
    }

    /// <summary>Completes once the first LISTEN is in place (or after the time given).</summary>
    public Task WaitListeningAsync(TimeSpan timeout) => _firstListen.Task.WaitAsync(timeout).ContinueWith(_ => { }, TaskScheduler.Default);

    public override long Stamp() =>
        _connected ? Interlocked.Read(ref _notifications) : -Environment.TickCount64;

    public override async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _stop.CancelAsync();
        try
        {
            await _listening;
        }
        catch (OperationCanceledException)
        {
        }

        _stop.Dispose();
        await base.DisposeAsync();
    }

    private async Task ListenAsync()
    {
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(_connectionString);
                connection.Notification += (_, _) => Interlocked.Increment(ref _notifications);
                await connection.OpenAsync(ct);
                await using (var command = connection.CreateCommand())
                {
                    command.CommandText = "LISTEN " + CatalogueDatabase.ChangeChannel + ";";
                    await command.ExecuteNonQueryAsync(ct);
                }

                // Whatever was committed while nobody listened is found by the next version read.
                Interlocked.Increment(ref _notifications);
                _connected = true;
                _firstListen.TrySetResult();
                while (true)
                {
                    await connection.WaitAsync(ct);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception)
            {
                _connected = false;
                try
                {
                    await Task.Delay(500, ct);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}

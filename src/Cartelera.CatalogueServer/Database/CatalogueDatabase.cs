using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Cartelera.CatalogueServer.Database;

/// <summary>
/// The catalogue's store: a SQLite file (the embedded default) or a PostgreSQL database shared by any number of
/// server instances. Opens connections, brings the schema up to date and starts the transactions of the repository.
/// </summary>
public sealed class CatalogueDatabase : IAsyncDisposable
{
    /// <summary>PostgreSQL channel an import notifies at commit, so that every instance sees the new version.</summary>
    internal const string ChangeChannel = "cartelera_catalogue";

    // Writers (imports, anime refresh, migrations) of every instance take this one lock, so two never interleave.
    private const long WriteLockKey = 0x43617274_656C6572;

    private readonly string? _sqliteConnectionString;
    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _postgresConnectionString;

    /// <summary>A SQLite file, created with its folder when missing.</summary>
    public CatalogueDatabase(string databasePath)
    {
        var fullPath = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        FilePath = fullPath;
        _sqliteConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    private CatalogueDatabase(string connectionString, NpgsqlDataSource dataSource)
    {
        _postgresConnectionString = connectionString;
        _postgres = dataSource;
    }

    /// <summary>A PostgreSQL database given by an Npgsql connection string; the database itself must exist.</summary>
    public static CatalogueDatabase ForPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        return new CatalogueDatabase(builder.ConnectionString, NpgsqlDataSource.Create(builder));
    }

    public bool IsPostgres => _postgres is not null;

    /// <summary>The SQLite file, or null on PostgreSQL.</summary>
    public string? FilePath { get; }

    /// <summary>Names the store in messages, without the password.</summary>
    public string Description
    {
        get
        {
            if (_postgresConnectionString is null)
            {
                return FilePath!;
            }

            var b = new NpgsqlConnectionStringBuilder(_postgresConnectionString);
            // Several hosts ("a:5432,b:5432", a primary and its standby) carry their own ports.
            return b.Host is { } host && (host.Contains(',', StringComparison.Ordinal) || host.Contains(':', StringComparison.Ordinal))
                ? $"PostgreSQL database {b.Database} on {host}"
                : $"PostgreSQL database {b.Database} on {b.Host}:{b.Port}";
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_postgres is not null)
        {
            return await _postgres.OpenConnectionAsync(ct);
        }

        var connection = new SqliteConnection(_sqliteConnectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>A write transaction that no other writer of any instance runs beside.</summary>
    internal async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct)
    {
        if (connection is SqliteConnection sqlite)
        {
            // BEGIN IMMEDIATE: the write lock is taken at once, so a check made inside still holds at commit.
            return sqlite.BeginTransaction(deferred: false);
        }

        var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"SELECT pg_advisory_xact_lock({WriteLockKey});";
        await command.ExecuteNonQueryAsync(ct);
        return transaction;
    }

    /// <summary>A read transaction that sees one committed state of the whole catalogue.</summary>
    internal async Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct)
    {
        if (connection is SqliteConnection sqlite)
        {
            // In WAL mode a read transaction keeps the snapshot of its first read.
            return sqlite.BeginTransaction(deferred: true);
        }

        return await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
    }

    /// <summary>Applies every migration the store has not seen yet.</summary>
    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        if (_postgres is not null)
        {
            await MigratePostgresAsync(connection, ct);
            return;
        }

        // WAL lets the server keep answering while an import writes.
        await ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL;", ct);

        // The SQLite file keeps its schema version in user_version.
        var version = Convert.ToInt32(await ScalarAsync(connection, null, "PRAGMA user_version;", ct), System.Globalization.CultureInfo.InvariantCulture);
        for (var next = version; next < SchemaMigrations.All.Count; next++)
        {
            await using var transaction = await connection.BeginTransactionAsync(ct);
            await ExecuteAsync(connection, transaction, SchemaMigrations.All[next] + $"\nPRAGMA user_version = {next + 1};", ct);
            await transaction.CommitAsync(ct);
        }
    }

    /// <summary>Tells cheaply, on every request, whether the store may hold a newer catalogue.</summary>
    internal CatalogueChangeWatch CreateWatch() =>
        _postgres is not null
            ? new PostgresChangeWatch(_postgresConnectionString!)
            : new SqliteChangeWatch(FilePath!);

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync();
        }
    }

    private static async Task MigratePostgresAsync(DbConnection connection, CancellationToken ct)
    {
        // One transaction under the writers' lock: instances that start together migrate once, in turn.
        await using var transaction = await connection.BeginTransactionAsync(ct);
        await ExecuteAsync(connection, transaction, $"SELECT pg_advisory_xact_lock({WriteLockKey});", ct);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", ct);
        var stored = await ScalarAsync(connection, transaction, "SELECT MAX(version) FROM schema_version;", ct);
        var version = stored is null or DBNull ? 0 : Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture);
        for (var next = version; next < SchemaMigrations.Postgres.Count; next++)
        {
            await ExecuteAsync(connection, transaction, SchemaMigrations.Postgres[next], ct);
        }

        if (version < SchemaMigrations.Postgres.Count)
        {
            await ExecuteAsync(connection, transaction, $"DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ({SchemaMigrations.Postgres.Count});", ct);
        }

        await transaction.CommitAsync(ct);
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return await command.ExecuteScalarAsync(ct);
    }
}

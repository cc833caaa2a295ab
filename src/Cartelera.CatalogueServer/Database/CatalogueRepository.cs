using Cartelera.CatalogueServer.Catalogue;
using Microsoft.Data.Sqlite;

namespace Cartelera.CatalogueServer.Database;

/// <summary>
/// Every SQL statement of the server. Outside values only ever reach SQLite as parameters.
/// Key names are compared exactly (binary collation): the app sends them as they stand in the lists.
/// </summary>
public sealed class CatalogueRepository
{
    private const string SourceName = "catalogue";

    private readonly CatalogueDatabase _database;

    public CatalogueRepository(CatalogueDatabase database)
    {
        _database = database;
    }

    /// <summary>Films and sagas, newest first.</summary>
    public Task<IReadOnlyList<ListEntry>> GetFilmListAsync(CancellationToken ct) =>
        ReadListAsync(
            """
            SELECT key, name FROM (
                SELECT key, name, list_position FROM films WHERE list_position IS NOT NULL
                UNION ALL
                SELECT key, name, list_position FROM sagas)
            ORDER BY list_position;
            """,
            ct);

    /// <summary>Series, newest first; anime are served as series but are not listed.</summary>
    public Task<IReadOnlyList<ListEntry>> GetSeriesListAsync(CancellationToken ct) =>
        ReadListAsync("SELECT key, name FROM series WHERE is_anime = 0 ORDER BY list_position;", ct);

    /// <summary>A film (listed or in a saga) or a saga by key name.</summary>
    public async Task<FilmRecord?> FindFilmAsync(string key, CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText =
            """
            SELECT id, key, name, synopsis, mode, link1, link2, link3 FROM films WHERE key = $key
            UNION ALL
            SELECT NULL, key, name, synopsis, 2, '', '', '' FROM sagas WHERE key = $key
            LIMIT 1;
            """;
        command.Parameters.AddWithValue("$key", key);

        long? id;
        FilmRecord film;
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                return null;
            }

            id = reader.IsDBNull(0) ? null : reader.GetInt64(0);
            film = new FilmRecord(
                reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4),
                reader.GetString(5), reader.GetString(6), reader.GetString(7), []);
        }

        if (id is null)
        {
            return film;
        }

        var genres = await ReadStringsAsync(
            connection, "SELECT genre FROM film_genres WHERE film_id = $id ORDER BY position;", "$id", id.Value, ct);
        return film with { Genres = genres };
    }

    /// <summary>The saga's film keys in order, or null when there is no such saga.</summary>
    public async Task<IReadOnlyList<string>?> FindSagaFilmKeysAsync(string sagaKey, CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        var sagaId = await ScalarAsync(connection, "SELECT id FROM sagas WHERE key = $key;", "$key", sagaKey, ct);
        if (sagaId is null)
        {
            return null;
        }

        return await ReadStringsAsync(
            connection, "SELECT key FROM films WHERE saga_id = $id ORDER BY saga_position;", "$id", sagaId, ct);
    }

    /// <summary>A series or anime by key name.</summary>
    public async Task<SeriesRecord?> FindSeriesAsync(string key, CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, castellano FROM series WHERE key = $key;";
        command.Parameters.AddWithValue("$key", key);
        long id;
        bool castellano;
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                return null;
            }

            id = reader.GetInt64(0);
            castellano = reader.GetBoolean(1);
        }

        var genres = await ReadStringsAsync(
            connection, "SELECT genre FROM series_genres WHERE series_id = $id ORDER BY position;", "$id", id, ct);
        return new SeriesRecord(key, castellano, genres);
    }

    /// <summary>The number of seasons, or null for an unknown series.</summary>
    public async Task<int?> CountSeasonsAsync(string key, CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText =
            """
            SELECT COUNT(seasons.id) FROM series LEFT JOIN seasons ON seasons.series_id = series.id
            WHERE series.key = $key GROUP BY series.id;
            """;
        command.Parameters.AddWithValue("$key", key);
        var count = await command.ExecuteScalarAsync(ct);
        return count is null ? null : Convert.ToInt32(count, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The chapters of one season in order, or null for an unknown series or season.</summary>
    public async Task<IReadOnlyList<ChapterRecord>?> GetChaptersAsync(string key, int season, CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        await using var find = connection.CreateCommand();
        find.CommandText =
            "SELECT seasons.id FROM seasons JOIN series ON series.id = seasons.series_id WHERE series.key = $key AND seasons.number = $season;";
        find.Parameters.AddWithValue("$key", key);
        find.Parameters.AddWithValue("$season", season);
        var seasonId = await find.ExecuteScalarAsync(ct);
        if (seasonId is null)
        {
            return null;
        }

        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT synopsis, link, castellano_link FROM chapters WHERE season_id = $id ORDER BY number;";
        command.Parameters.AddWithValue("$id", seasonId);
        var chapters = new List<ChapterRecord>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            chapters.Add(new ChapterRecord(reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
        }

        return chapters;
    }

    public async Task<PremiereContent?> GetPremiereAsync(CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT title, description, link FROM premiere WHERE id = 1;";
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct)
            ? new PremiereContent(reader.GetString(0), reader.GetString(1), reader.GetString(2))
            : null;
    }

    /// <summary>
    /// The display name behind a poster of the film folder: any film, saga, series or anime.
    /// Null when the key is none of them.
    /// </summary>
    public async Task<string?> FindTitleNameAsync(string key, CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        var name = await ScalarAsync(
            connection,
            """
            SELECT name FROM films WHERE key = $key
            UNION ALL SELECT name FROM sagas WHERE key = $key
            UNION ALL SELECT name FROM series WHERE key = $key
            LIMIT 1;
            """,
            "$key",
            key,
            ct);
        return name as string;
    }

    /// <summary>The display name of an anime, or null.</summary>
    public async Task<string?> FindAnimeNameAsync(string key, CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        return await ScalarAsync(connection, "SELECT name FROM series WHERE key = $key AND is_anime = 1;", "$key", key, ct) as string;
    }

    /// <summary>Whether a catalogue (the sample or an import) was ever loaded into this database.</summary>
    public async Task<bool> HasCatalogueAsync(CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        return await ScalarAsync(connection, "SELECT value FROM meta WHERE name = $name;", "$name", SourceName, ct) is not null;
    }

    /// <summary>Replaces films, sagas, series and the premiere in one transaction; anime stay.</summary>
    public async Task ReplaceCatalogueAsync(CatalogueContent catalogue, string source, CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(ct);
        var writer = new Writer(connection, transaction);

        await writer.ExecuteAsync("DELETE FROM film_genres;", ct);
        await writer.ExecuteAsync("DELETE FROM films;", ct);
        await writer.ExecuteAsync("DELETE FROM sagas;", ct);
        await writer.DeleteSeriesAsync(isAnime: false, ct);
        await writer.ExecuteAsync("DELETE FROM premiere;", ct);

        for (var position = 0; position < catalogue.Films.Count; position++)
        {
            switch (catalogue.Films[position])
            {
                case FilmContent film:
                    await writer.InsertFilmAsync(film, position, null, null, ct);
                    break;
                case SagaContent saga:
                    var sagaId = await writer.InsertAsync(
                        "INSERT INTO sagas (key, name, synopsis, list_position) VALUES ($key, $name, $synopsis, $position) RETURNING id;",
                        ct,
                        ("$key", saga.Key),
                        ("$name", saga.Name),
                        ("$synopsis", saga.Synopsis),
                        ("$position", position));
                    for (var part = 0; part < saga.Films.Count; part++)
                    {
                        await writer.InsertFilmAsync(saga.Films[part], null, sagaId, part, ct);
                    }

                    break;
            }
        }

        for (var position = 0; position < catalogue.Series.Count; position++)
        {
            await writer.InsertSeriesAsync(catalogue.Series[position], position, isAnime: false, ct);
        }

        if (catalogue.Premiere is { } premiere)
        {
            await writer.InsertAsync(
                "INSERT INTO premiere (id, title, description, link) VALUES (1, $title, $description, $link) RETURNING id;",
                ct,
                ("$title", premiere.Title),
                ("$description", premiere.Description),
                ("$link", premiere.Link));
        }

        await writer.InsertAsync(
            "INSERT INTO meta (name, value) VALUES ($name, $value) ON CONFLICT (name) DO UPDATE SET value = excluded.value RETURNING rowid;",
            ct,
            ("$name", SourceName),
            ("$value", source));

        await transaction.CommitAsync(ct);
    }

    /// <summary>Replaces the anime with the server's fixed anime data.</summary>
    public async Task ReplaceAnimeAsync(IReadOnlyList<SeriesContent> anime, CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(ct);
        var writer = new Writer(connection, transaction);
        await writer.DeleteSeriesAsync(isAnime: true, ct);
        for (var position = 0; position < anime.Count; position++)
        {
            await writer.InsertSeriesAsync(anime[position], position, isAnime: true, ct);
        }

        await transaction.CommitAsync(ct);
    }

    private async Task<IReadOnlyList<ListEntry>> ReadListAsync(string sql, CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        var entries = new List<ListEntry>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            entries.Add(new ListEntry(reader.GetString(0), reader.GetString(1)));
        }

        return entries;
    }

    private static async Task<IReadOnlyList<string>> ReadStringsAsync(
        SqliteConnection connection, string sql, string parameter, object value, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue(parameter, value);
        var values = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            values.Add(reader.GetString(0));
        }

        return values;
    }

    private static async Task<object?> ScalarAsync(
        SqliteConnection connection, string sql, string parameter, object value, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue(parameter, value);
        return await command.ExecuteScalarAsync(ct);
    }

    /// <summary>Statements of one write transaction.</summary>
    private sealed class Writer
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteTransaction _transaction;

        public Writer(SqliteConnection connection, SqliteTransaction transaction)
        {
            _connection = connection;
            _transaction = transaction;
        }

        public async Task ExecuteAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
        {
            await using var command = Create(sql, parameters);
            await command.ExecuteNonQueryAsync(ct);
        }

        public async Task<long> InsertAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
        {
            await using var command = Create(sql, parameters);
            return (long)(await command.ExecuteScalarAsync(ct))!;
        }

        public async Task DeleteSeriesAsync(bool isAnime, CancellationToken ct)
        {
            var anime = ("$anime", (object?)(isAnime ? 1 : 0));
            await ExecuteAsync(
                "DELETE FROM chapters WHERE season_id IN (SELECT seasons.id FROM seasons JOIN series ON series.id = seasons.series_id WHERE series.is_anime = $anime);",
                ct,
                anime);
            await ExecuteAsync("DELETE FROM seasons WHERE series_id IN (SELECT id FROM series WHERE is_anime = $anime);", ct, anime);
            await ExecuteAsync("DELETE FROM series_genres WHERE series_id IN (SELECT id FROM series WHERE is_anime = $anime);", ct, anime);
            await ExecuteAsync("DELETE FROM series WHERE is_anime = $anime;", ct, anime);
        }

        public async Task InsertFilmAsync(FilmContent film, int? listPosition, long? sagaId, int? sagaPosition, CancellationToken ct)
        {
            var filmId = await InsertAsync(
                """
                INSERT INTO films (key, name, synopsis, mode, link1, link2, link3, list_position, saga_id, saga_position)
                VALUES ($key, $name, $synopsis, $mode, $link1, $link2, $link3, $list, $saga, $part) RETURNING id;
                """,
                ct,
                ("$key", film.Key),
                ("$name", film.Name),
                ("$synopsis", film.Synopsis),
                ("$mode", film.Mode),
                ("$link1", film.Links[0]),
                ("$link2", film.Links[1]),
                ("$link3", film.Links[2]),
                ("$list", listPosition),
                ("$saga", sagaId),
                ("$part", sagaPosition));
            for (var i = 0; i < film.Genres.Count; i++)
            {
                await ExecuteAsync(
                    "INSERT INTO film_genres (film_id, position, genre) VALUES ($id, $position, $genre);",
                    ct,
                    ("$id", filmId),
                    ("$position", i),
                    ("$genre", film.Genres[i]));
            }
        }

        public async Task InsertSeriesAsync(SeriesContent series, int position, bool isAnime, CancellationToken ct)
        {
            var seriesId = await InsertAsync(
                """
                INSERT INTO series (key, name, synopsis, castellano, is_anime, list_position)
                VALUES ($key, $name, $synopsis, $castellano, $anime, $position) RETURNING id;
                """,
                ct,
                ("$key", series.Key),
                ("$name", series.Name),
                ("$synopsis", series.Synopsis),
                ("$castellano", series.Castellano),
                ("$anime", isAnime),
                ("$position", position));
            for (var i = 0; i < series.Genres.Count; i++)
            {
                await ExecuteAsync(
                    "INSERT INTO series_genres (series_id, position, genre) VALUES ($id, $position, $genre);",
                    ct,
                    ("$id", seriesId),
                    ("$position", i),
                    ("$genre", series.Genres[i]));
            }

            for (var s = 0; s < series.Seasons.Count; s++)
            {
                var seasonId = await InsertAsync(
                    "INSERT INTO seasons (series_id, number) VALUES ($series, $number) RETURNING id;",
                    ct,
                    ("$series", seriesId),
                    ("$number", s + 1));
                var chapters = series.Seasons[s].Chapters;
                for (var c = 0; c < chapters.Count; c++)
                {
                    await ExecuteAsync(
                        "INSERT INTO chapters (season_id, number, synopsis, link, castellano_link) VALUES ($season, $number, $synopsis, $link, $cast);",
                        ct,
                        ("$season", seasonId),
                        ("$number", c + 1),
                        ("$synopsis", chapters[c].Synopsis),
                        ("$link", chapters[c].Link),
                        ("$cast", chapters[c].CastellanoLink));
                }
            }
        }

        private SqliteCommand Create(string sql, (string Name, object? Value)[] parameters)
        {
            var command = _connection.CreateCommand();
            command.Transaction = _transaction;
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                command.Parameters.AddWithValue(name, value ?? DBNull.Value);
            }

            return command;
        }
    }
}

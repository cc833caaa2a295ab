/*
 * Keeps the catalogue in the store and reads it back as one in-memory snapshot. LoadSnapshotAsync
 * runs its queries through Reader inside one read transaction and joins the rows in dictionaries.
 * The two replace methods take the writers' lock, delete the old rows, insert new ones through
 * Writer, and raise the version before they commit, so a changed version always arrives together
 * with its rows. Anime and other series share the same tables and are told apart by is_anime,
 * which lets either be replaced without the other. The schema must have been migrated before any
 * of this is called.
 */
using System.Data.Common;
using Cartelera.CatalogueServer.Catalogue;

namespace Cartelera.CatalogueServer.Database;

/// <summary>
/// Every SQL statement of the server, the same for SQLite and PostgreSQL. Outside values only ever reach the store as
/// parameters. Answers are served from a snapshot held in memory (<see cref="LoadSnapshotAsync"/>), where key names
/// are compared exactly: the app sends them as they stand in the lists.
/// </summary>
public sealed class CatalogueRepository
{
    /// <summary>
    /// Names of rows in the meta table. This row holds where the catalogue came from, and its mere
    /// presence marks a store that has been filled once.
    /// </summary>
    private const string SourceName = "catalogue";
    /// <summary>
    /// Row holding the version as decimal text; it grows by one with each replacement, of the
    /// catalogue or of the anime.
    /// </summary>
    private const string VersionName = "version";
    /// <summary>
    /// Row holding the digest of the anime last written, which ReplaceAnimeAsync compares to decide
    /// whether to write at all.
    /// </summary>
    private const string AnimeName = "anime";

    /// <summary>
    /// Borrowed: the repository opens and closes connections on it, but whoever created the
    /// database disposes it.
    /// </summary>
    private readonly CatalogueDatabase _database;

    public CatalogueRepository(CatalogueDatabase database)
    {
        _database = database;
    }

    /// <summary>
    /// Reads the whole catalogue in one snapshot transaction: the version and every row belong to one committed state.
    /// </summary>
    public async Task<CatalogueSnapshot> LoadSnapshotAsync(CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        await using var transaction = await _database.BeginSnapshotAsync(connection, ct);
        // Bound to the transaction, so each query below sees the same committed state even if an
        // import commits halfway through.
        var reader = new Reader(connection, transaction);

        // Read inside the transaction; read outside it, the version could belong to another commit
        // than the rows and a stale snapshot would pass for current.
        var version = ParseVersion(await reader.ScalarAsync("SELECT value FROM meta WHERE name = @name;", ct, ("@name", VersionName)));

        // Genres are collected before the films because each film record is given its finished
        // list. The query order keeps them in their stored positions.
        var genresOfFilm = new Dictionary<long, List<string>>();
        await reader.EachAsync("SELECT film_id, genre FROM film_genres ORDER BY film_id, position;", r =>
            GenresOf(genresOfFilm, Int(r, 0)).Add(r.GetString(1)), ct);

        // Takes both single films and sagas, which share one run of positions: a film, a saga and
        // a film are stored as 0, 1 and 2, and sorting at the end interleaves them again.
        var listed = new List<(long Position, ListEntry Entry)>();
        var films = new Dictionary<string, FilmRecord>(StringComparer.Ordinal);
        var titleNames = new Dictionary<string, string>(StringComparer.Ordinal);
        var sagaFilmIds = new List<(long SagaId, long Position, string Key)>();
        await reader.EachAsync(
            "SELECT id, key, name, synopsis, mode, link1, link2, link3, list_position, saga_id, saga_position FROM films ORDER BY id;",
            r =>
            {
                var key = r.GetString(1);
                var film = new FilmRecord(
                    key, r.GetString(2), r.GetString(3), (int)Int(r, 4), r.GetString(5), r.GetString(6), r.GetString(7),
                    genresOfFilm.TryGetValue(Int(r, 0), out var genres) ? genres : []);
                // Rows come by id, so if two films share a key the one stored first answers
                // lookups; later ones are ignored here.
                films.TryAdd(key, film);
                titleNames.TryAdd(key, film.Name);
                // A film inside a saga has no list position: it can be found by key but does not
                // appear in the main list.
                if (!r.IsDBNull(8))
                {
                    listed.Add((Int(r, 8), new ListEntry(key, film.Name)));
                }

                // Remembers the saga's numeric id, because the saga keys are not loaded yet. A
                // missing position counts as 0.
                if (!r.IsDBNull(9))
                {
                    sagaFilmIds.Add((Int(r, 9), r.IsDBNull(10) ? 0 : Int(r, 10), key));
                }
            },
            ct);

        var sagaKeys = new Dictionary<long, string>();
        var sagaTitles = new List<(string Key, string Name)>();
        await reader.EachAsync("SELECT id, key, name, synopsis, list_position FROM sagas ORDER BY id;", r =>
        {
            var key = r.GetString(1);
            sagaKeys[Int(r, 0)] = key;
            // Makes a saga reachable in the same lookup as films. Its table has no mode, links or
            // genres, so these are filled in here; a film with the same key keeps its place.
            films.TryAdd(key, new FilmRecord(key, r.GetString(2), r.GetString(3), 2, "", "", "", []));
            sagaTitles.Add((key, r.GetString(2)));
            listed.Add((Int(r, 4), new ListEntry(key, r.GetString(2))));
        }, ct);
        // Film titles are already in the dictionary, so where a film and a saga share a key the
        // film's title stays.
        foreach (var (key, name) in sagaTitles)
        {
            titleNames.TryAdd(key, name);
        }

        // Maps each saga key to the keys of its films in saga order. A saga without films still
        // gets an entry, with an empty list.
        var sagaFilms = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var (id, key) in sagaKeys)
        {
            sagaFilms.TryAdd(key, sagaFilmIds.Where(f => f.SagaId == id).OrderBy(f => f.Position).Select(f => f.Key).ToList());
        }

        var genresOfSeries = new Dictionary<long, List<string>>();
        await reader.EachAsync("SELECT series_id, genre FROM series_genres ORDER BY series_id, position;", r =>
            GenresOf(genresOfSeries, Int(r, 0)).Add(r.GetString(1)), ct);

        // Chapters are gathered first, then seasons, then series, so each level finds its children
        // ready. The number only sorts the rows; the record does not carry it, so a chapter is
        // known by its place in the list.
        var chaptersOfSeason = new Dictionary<long, List<ChapterRecord>>();
        await reader.EachAsync("SELECT season_id, synopsis, link, castellano_link FROM chapters ORDER BY season_id, number;", r =>
        {
            var seasonId = Int(r, 0);
            if (!chaptersOfSeason.TryGetValue(seasonId, out var list))
            {
                chaptersOfSeason[seasonId] = list = [];
            }

            // A missing Castellano link stays null and is not turned into an empty text.
            list.Add(new ChapterRecord(r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
        }, ct);

        var seasonsOfSeries = new Dictionary<long, Dictionary<int, IReadOnlyList<ChapterRecord>>>();
        await reader.EachAsync("SELECT id, series_id, number FROM seasons ORDER BY series_id, number;", r =>
        {
            var seriesId = Int(r, 1);
            if (!seasonsOfSeries.TryGetValue(seriesId, out var seasons))
            {
                seasonsOfSeries[seriesId] = seasons = [];
            }

            // Seasons are keyed by their stored number, which starts at 1. One without chapters is
            // kept with an empty list instead of vanishing.
            seasons[(int)Int(r, 2)] = chaptersOfSeason.TryGetValue(Int(r, 0), out var chapters) ? chapters : [];
        }, ct);

        var series = new Dictionary<string, StoredSeries>(StringComparer.Ordinal);
        var seriesList = new List<(long Position, ListEntry Entry)>();
        var seriesTitles = new List<(string Key, string Name)>();
        var animeNames = new Dictionary<string, string>(StringComparer.Ordinal);
        await reader.EachAsync("SELECT id, key, name, castellano, is_anime, list_position FROM series ORDER BY id;", r =>
        {
            var id = Int(r, 0);
            var key = r.GetString(1);
            var name = r.GetString(2);
            // Anime and other series both go into this lookup; only the lists below separate them.
            // As with films, the first row by id wins a shared key.
            series.TryAdd(key, new StoredSeries(
                new SeriesRecord(key, Int(r, 3) != 0, genresOfSeries.TryGetValue(id, out var genres) ? genres : []),
                seasonsOfSeries.TryGetValue(id, out var seasons) ? seasons : new Dictionary<int, IReadOnlyList<ChapterRecord>>()));
            seriesTitles.Add((key, name));
            // Anime are left out of the series list. Their positions are counted from 0 on their
            // own and would otherwise mix with those of the other series.
            if (Int(r, 4) != 0)
            {
                animeNames.TryAdd(key, name);
            }
            else
            {
                seriesList.Add((Int(r, 5), new ListEntry(key, name)));
            }
        }, ct);
        // Series titles, anime included, come last, so a film or saga with the same key keeps its
        // title.
        foreach (var (key, name) in seriesTitles)
        {
            titleNames.TryAdd(key, name);
        }

        // Stays null when the table is empty, which is how a catalogue without a premiere is
        // stored.
        PremiereContent? premiere = null;
        await reader.EachAsync("SELECT title, description, link FROM premiere WHERE id = 1;", r =>
            premiere = new PremiereContent(r.GetString(0), r.GetString(1), r.GetString(2)), ct);

        // Nothing was written, so this only ends the read transaction; the lists built above no
        // longer depend on the connection.
        await transaction.CommitAsync(ct);
        // The sort is stable, so entries with equal positions keep the order in which they were
        // read, films ahead of sagas.
        return new CatalogueSnapshot(
            version,
            listed.OrderBy(e => e.Position).Select(e => e.Entry).ToList(),
            seriesList.OrderBy(e => e.Position).Select(e => e.Entry).ToList(),
            films,
            sagaFilms,
            series,
            titleNames,
            animeNames,
            premiere);
    }

    /// <summary>The stored catalogue version (0 before the first catalogue), read without loading the catalogue.</summary>
    public async Task<long> GetVersionAsync(CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        // A single statement sees one committed state by itself, so no transaction is opened.
        return ParseVersion(await new Reader(connection, null).ScalarAsync("SELECT value FROM meta WHERE name = @name;", ct, ("@name", VersionName)));
    }

    /// <summary>Whether a catalogue (the sample or an import) was ever loaded into this database.</summary>
    public async Task<bool> HasCatalogueAsync(CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        return await new Reader(connection, null).ScalarAsync("SELECT value FROM meta WHERE name = @name;", ct, ("@name", SourceName)) is not null;
    }

    /// <summary>
    /// Replaces films, sagas, series and the premiere in one transaction and raises the catalogue version; anime
    /// stay. A reader sees the old catalogue or the new one; a failed or killed import changes nothing.
    /// </summary>
    public Task ReplaceCatalogueAsync(CatalogueContent catalogue, string source, CancellationToken ct) =>
        ReplaceCatalogueAsync(catalogue, source, onlyIntoEmpty: false, ct);

    /// <summary>
    /// As <see cref="ReplaceCatalogueAsync(CatalogueContent, string, CancellationToken)"/>, but with
    /// <paramref name="onlyIntoEmpty"/> only into a database that never held a catalogue (checked under the
    /// writers' lock, so instances starting together seed once). Returns whether it wrote.
    /// </summary>
    public async Task<bool> ReplaceCatalogueAsync(CatalogueContent catalogue, string source, bool onlyIntoEmpty, CancellationToken ct)
    {
        await using var connection = await _database.OpenAsync(ct);
        // Takes the writers' lock before the check below. Checked earlier, two instances could
        // both find the store empty and both fill it.
        await using var transaction = await _database.BeginWriteAsync(connection, ct);
        var writer = new Writer(connection, transaction);
        if (onlyIntoEmpty && await writer.ScalarAsync("SELECT value FROM meta WHERE name = @name;", ct, ("@name", SourceName)) is not null)
        {
            // Leaving without a commit rolls the empty transaction back on disposal, which also
            // releases the lock.
            return false;
        }

        // Rows that refer to others go first: genres before films, and films before the sagas they
        // point to. SQLite connections are opened with foreign keys enforced, so the order
        // matters.
        await writer.ExecuteAsync("DELETE FROM film_genres;", ct);
        await writer.ExecuteAsync("DELETE FROM films;", ct);
        await writer.ExecuteAsync("DELETE FROM sagas;", ct);
        await writer.DeleteSeriesAsync(isAnime: false, ct);
        await writer.ExecuteAsync("DELETE FROM premiere;", ct);

        // Only films, sagas and series take separate paths; the premiere, source and version below
        // are written the same way for both stores. Both paths have to leave rows that
        // LoadSnapshotAsync reads alike.
        if (connection is Npgsql.NpgsqlConnection postgres)
        {
            // Binary COPY in this same transaction: thousands of rows in a few round trips.
            await new PostgresBulkWriter(postgres).WriteAsync(catalogue, ct);
        }
        else
        {
            // The index in the content becomes the list position, counted over films and sagas
            // together.
            for (var position = 0; position < catalogue.Films.Count; position++)
            {
                switch (catalogue.Films[position])
                {
                    case FilmContent film:
                        await writer.InsertFilmAsync(film, position, null, null, ct);
                        break;
                    case SagaContent saga:
                        // The saga goes in before its films because they need the id that the
                        // store assigns to it.
                        var sagaId = await writer.InsertAsync(
                            "INSERT INTO sagas (key, name, synopsis, list_position) VALUES (@key, @name, @synopsis, @position) RETURNING id;",
                            ct,
                            ("@key", saga.Key),
                            ("@name", saga.Name),
                            ("@synopsis", saga.Synopsis),
                            ("@position", position));
                        for (var part = 0; part < saga.Films.Count; part++)
                        {
                            // Saga films get no list position, only their place within the saga,
                            // counted from 0.
                            await writer.InsertFilmAsync(saga.Films[part], null, sagaId, part, ct);
                        }

                        break;
                }
            }

            for (var position = 0; position < catalogue.Series.Count; position++)
            {
                await writer.InsertSeriesAsync(catalogue.Series[position], position, isAnime: false, ct);
            }
        }

        // The table was emptied above, so content without a premiere removes the former one. The
        // fixed id 1 is the one LoadSnapshotAsync asks for.
        if (catalogue.Premiere is { } premiere)
        {
            await writer.ExecuteAsync(
                "INSERT INTO premiere (id, title, description, link) VALUES (1, @title, @description, @link);",
                ct,
                ("@title", premiere.Title),
                ("@description", premiere.Description),
                ("@link", premiere.Link));
        }

        await writer.SetMetaAsync(SourceName, source, ct);
        // Part of the same transaction as the rows: readers see the new version only together with
        // the new catalogue, and a rollback takes back both.
        await writer.RaiseVersionAsync(ct);
        await transaction.CommitAsync(ct);
        return true;
    }

    /// <summary>
    /// Replaces the anime with the server's fixed anime data when they differ from what is stored (a new server
    /// build), raising the catalogue version; instances that start on the same data write nothing.
    /// </summary>
    public async Task ReplaceAnimeAsync(IReadOnlyList<SeriesContent> anime, CancellationToken ct)
    {
        // Worked out before the connection is opened, so the writers' lock is not held while
        // hashing.
        var digest = AnimeDigest(anime);
        await using var connection = await _database.OpenAsync(ct);
        await using var transaction = await _database.BeginWriteAsync(connection, ct);
        var writer = new Writer(connection, transaction);
        // Compared under the lock, so of several instances starting together the first writes and
        // the rest find its digest. A missing row gives null, which differs from any digest and
        // leads to a write.
        if (await writer.ScalarAsync("SELECT value FROM meta WHERE name = @name;", ct, ("@name", AnimeName)) as string == digest)
        {
            return;
        }

        // Removes only rows flagged as anime, so the imported series stay as they are.
        await writer.DeleteSeriesAsync(isAnime: true, ct);
        for (var position = 0; position < anime.Count; position++)
        {
            await writer.InsertSeriesAsync(anime[position], position, isAnime: true, ct);
        }

        await writer.SetMetaAsync(AnimeName, digest, ct);
        await writer.RaiseVersionAsync(ct);
        await transaction.CommitAsync(ct);
    }

    /// <summary>
    /// Joins the stored fields of each anime, in order, into one text and hashes it. A field added
    /// to InsertSeriesAsync has to be added here too, or a change in it alone would leave the old
    /// rows in the store.
    /// </summary>
    private static string AnimeDigest(IReadOnlyList<SeriesContent> anime)
    {
        var text = new System.Text.StringBuilder();
        foreach (var a in anime)
        {
            // The control characters keep neighbouring fields apart: without them "ab" followed by
            // "c" would give the same text as "a" followed by "bc".
            text.Append(a.Key).Append('\u001f').Append(a.Name).Append('\u001f').Append(a.Synopsis).Append('\u001f').Append(a.Castellano)
                .Append('\u001f').AppendJoin('\u001e', a.Genres);
            foreach (var season in a.Seasons)
            {
                // Written for each season even when it has no chapters, so adding an empty season
                // also changes the digest.
                text.Append('\u001d');
                foreach (var c in season.Chapters)
                {
                    text.Append(c.Synopsis).Append('\u001e').Append(c.Link).Append('\u001e').Append(c.CastellanoLink).Append('\u001c');
                }
            }

            text.Append('\n');
        }

        return CachedAnswer.Hash(System.Text.Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// A missing row or anything but plain digits gives 0: "12" becomes 12, while "-1" and "abc"
    /// become 0.
    /// </summary>
    private static long ParseVersion(object? stored) =>
        stored is string text && long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version)
            ? version
            : 0;

    /// <summary>
    /// The stores return integers in different widths, so the value is converted instead of cast.
    /// NULL cannot be converted and throws, which is why nullable columns are tested with IsDBNull
    /// first.
    /// </summary>
    private static long Int(DbDataReader reader, int column) =>
        Convert.ToInt64(reader.GetValue(column), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the list for this id, adding an empty one on first use, so callers can append
    /// directly.
    /// </summary>
    private static List<string> GenresOf(Dictionary<long, List<string>> genres, long id)
    {
        if (!genres.TryGetValue(id, out var list))
        {
            genres[id] = list = [];
        }

        return list;
    }

    /// <summary>Statements on one connection, inside a transaction or not. Values only ever go as parameters.</summary>
    private class Reader
    {
        private readonly DbConnection _connection;
        /// <summary>
        /// Null for single reads that run outside any transaction.
        /// </summary>
        private readonly DbTransaction? _transaction;

        public Reader(DbConnection connection, DbTransaction? transaction)
        {
            _connection = connection;
            _transaction = transaction;
        }

        protected bool IsPostgres => _connection is not Microsoft.Data.Sqlite.SqliteConnection;

        /// <summary>
        /// No row and a row holding NULL both come back as null, so a caller cannot tell them
        /// apart.
        /// </summary>
        public async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
        {
            await using var command = Create(sql, parameters);
            var value = await command.ExecuteScalarAsync(ct);
            return value is DBNull ? null : value;
        }

        /// <summary>
        /// Calls row once per record while the reader is still open. The callback has to copy what
        /// it needs and must not query the same connection, which is why the snapshot is joined in
        /// memory after separate queries.
        /// </summary>
        public async Task EachAsync(string sql, Action<DbDataReader> row, CancellationToken ct)
        {
            await using var command = Create(sql, []);
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                row(reader);
            }
        }

        public async Task ExecuteAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
        {
            await using var command = Create(sql, parameters);
            await command.ExecuteNonQueryAsync(ct);
        }

        /// <summary>
        /// The caller disposes the command.
        /// </summary>
        protected DbCommand Create(string sql, (string Name, object? Value)[] parameters)
        {
            var command = _connection.CreateCommand();
            // On a connection with an open transaction the SQLite provider refuses a command that
            // does not name it, so each command is given the transaction here.
            command.Transaction = _transaction;
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;

                // Flags are stored as 0/1 integers in both stores.
                parameter.Value = value switch
                {
                    null => DBNull.Value,
                    bool flag => flag ? 1 : 0,
                    _ => value,
                };
                command.Parameters.Add(parameter);
            }

            return command;
        }
    }

    /// <summary>Statements of one write transaction.</summary>
    private sealed class Writer : Reader
    {
        public Writer(DbConnection connection, DbTransaction transaction)
            : base(connection, transaction)
        {
        }

        /// <summary>
        /// Returns the id of the new row, so the statement has to end in "RETURNING id"; without a
        /// result the conversion would give 0.
        /// </summary>
        public async Task<long> InsertAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
        {
            await using var command = Create(sql, parameters);
            return Convert.ToInt64(await command.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Inserts the row or overwrites its value, so the caller need not know whether it exists.
        /// </summary>
        public Task SetMetaAsync(string name, string value, CancellationToken ct) =>
            ExecuteAsync(
                "INSERT INTO meta (name, value) VALUES (@name, @value) ON CONFLICT (name) DO UPDATE SET value = excluded.value;",
                ct,
                ("@name", name),
                ("@value", value));

        /// <summary>One more catalogue version; on PostgreSQL every listening instance is told at commit.</summary>
        public async Task RaiseVersionAsync(CancellationToken ct)
        {
            // The first call stores '1'; after that the text is cast to a number, raised and
            // stored as text again, so '7' becomes '8' and '9' becomes '10'.
            await ExecuteAsync(
                """
                INSERT INTO meta (name, value) VALUES (@name, '1')
                ON CONFLICT (name) DO UPDATE SET value = CAST(CAST(meta.value AS INTEGER) + 1 AS TEXT);
                """,
                ct,
                ("@name", VersionName));
            // The notification belongs to the transaction, so a rollback sends none. SQLite needs
            // no counterpart, since its watch looks at the files themselves.
            if (IsPostgres)
            {
                await ExecuteAsync("NOTIFY " + CatalogueDatabase.ChangeChannel + ";", ct);
            }
        }

        public async Task DeleteSeriesAsync(bool isAnime, CancellationToken ct)
        {
            var anime = ("@anime", (object?)(isAnime ? 1 : 0));
            // Works from the bottom up: each statement finds its rows through the series table, so
            // the series themselves can only go last.
            await ExecuteAsync(
                "DELETE FROM chapters WHERE season_id IN (SELECT seasons.id FROM seasons JOIN series ON series.id = seasons.series_id WHERE series.is_anime = @anime);",
                ct,
                anime);
            await ExecuteAsync("DELETE FROM seasons WHERE series_id IN (SELECT id FROM series WHERE is_anime = @anime);", ct, anime);
            await ExecuteAsync("DELETE FROM series_genres WHERE series_id IN (SELECT id FROM series WHERE is_anime = @anime);", ct, anime);
            await ExecuteAsync("DELETE FROM series WHERE is_anime = @anime;", ct, anime);
        }

        /// <summary>
        /// A film is stored either as a list entry, with listPosition set and both saga values
        /// null, or as part of a saga, the other way round. Links must hold at least three entries,
        /// as the first three are read by index.
        /// </summary>
        public async Task InsertFilmAsync(FilmContent film, int? listPosition, long? sagaId, int? sagaPosition, CancellationToken ct)
        {
            var filmId = await InsertAsync(
                """
                INSERT INTO films (key, name, synopsis, mode, link1, link2, link3, list_position, saga_id, saga_position)
                VALUES (@key, @name, @synopsis, @mode, @link1, @link2, @link3, @list, @saga, @part) RETURNING id;
                """,
                ct,
                ("@key", film.Key),
                ("@name", film.Name),
                ("@synopsis", film.Synopsis),
                ("@mode", film.Mode),
                ("@link1", film.Links[0]),
                ("@link2", film.Links[1]),
                ("@link3", film.Links[2]),
                ("@list", listPosition),
                ("@saga", sagaId),
                ("@part", sagaPosition));
            for (var i = 0; i < film.Genres.Count; i++)
            {
                // The index is stored as the position, because rows have no order of their own and
                // the genres are read back sorted by it.
                await ExecuteAsync(
                    "INSERT INTO film_genres (film_id, position, genre) VALUES (@id, @position, @genre);",
                    ct,
                    ("@id", filmId),
                    ("@position", i),
                    ("@genre", film.Genres[i]));
            }
        }

        /// <summary>
        /// Writes a series from the top down, since genres and seasons need the series id and
        /// chapters need the season id. It runs one statement per row, all in the caller's
        /// transaction.
        /// </summary>
        public async Task InsertSeriesAsync(SeriesContent series, int position, bool isAnime, CancellationToken ct)
        {
            var seriesId = await InsertAsync(
                """
                INSERT INTO series (key, name, synopsis, castellano, is_anime, list_position)
                VALUES (@key, @name, @synopsis, @castellano, @anime, @position) RETURNING id;
                """,
                ct,
                ("@key", series.Key),
                ("@name", series.Name),
                ("@synopsis", series.Synopsis),
                ("@castellano", series.Castellano),
                ("@anime", isAnime),
                ("@position", position));
            for (var i = 0; i < series.Genres.Count; i++)
            {
                await ExecuteAsync(
                    "INSERT INTO series_genres (series_id, position, genre) VALUES (@id, @position, @genre);",
                    ct,
                    ("@id", seriesId),
                    ("@position", i),
                    ("@genre", series.Genres[i]));
            }

            for (var s = 0; s < series.Seasons.Count; s++)
            {
                // Numbers start at 1, so the season at index 2 is stored as 3, and that number is
                // its key in the snapshot.
                var seasonId = await InsertAsync(
                    "INSERT INTO seasons (series_id, number) VALUES (@series, @number) RETURNING id;",
                    ct,
                    ("@series", seriesId),
                    ("@number", s + 1));
                var chapters = series.Seasons[s].Chapters;
                for (var c = 0; c < chapters.Count; c++)
                {
                    // Chapters are numbered from 1 as well. A null Castellano link is stored as
                    // NULL and read back as null.
                    await ExecuteAsync(
                        "INSERT INTO chapters (season_id, number, synopsis, link, castellano_link) VALUES (@season, @number, @synopsis, @link, @cast);",
                        ct,
                        ("@season", seasonId),
                        ("@number", c + 1),
                        ("@synopsis", chapters[c].Synopsis),
                        ("@link", chapters[c].Link),
                        ("@cast", chapters[c].CastellanoLink));
                }
            }
        }
    }
}

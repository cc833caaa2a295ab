/*
 * Writes sagas, films, series, seasons, chapters and genres one table at a time, parents before
 * the rows that point to them. Blocks of ids are reserved first, and the loops hand them out in
 * list order, so a child row can be given its parent's id without reading anything back. Rows for
 * a later table are gathered in lists while the current table streams, because one connection runs
 * one COPY at a time. The code neither begins nor commits a transaction, so the caller must hold
 * one open on the connection for all the tables to succeed or fail together.
 */
using Cartelera.CatalogueServer.Catalogue;
using Npgsql;
using NpgsqlTypes;

namespace Cartelera.CatalogueServer.Database;

/// <summary>
/// Writes a catalogue's rows into PostgreSQL with binary COPY, one stream per table, inside the import's own
/// transaction: a few round trips instead of one per row, and still one commit that a kill leaves unchanged.
/// The ids are taken from each table's identity sequence beforehand, so children can name their parents.
/// </summary>
internal sealed class PostgresBulkWriter
{
    /// <summary>
    /// Shared by every command here and not disposed by this class. Each COPY stream must be closed
    /// before the next command starts on it.
    /// </summary>
    private readonly NpgsqlConnection _connection;

    public PostgresBulkWriter(NpgsqlConnection connection)
    {
        _connection = connection;
    }

    /// <summary>Inserts the films, sagas and series (not anime) of <paramref name="catalogue"/>; the tables must hold none.</summary>
    public async Task WriteAsync(CatalogueContent catalogue, CancellationToken ct)
    {
        var sagas = catalogue.Films.OfType<SagaContent>().ToList();
        // Must equal the number of ids the film loop hands out: a saga counts as its parts, not as
        // itself. A film, a saga of three and another film give 1 + 3 + 1 = 5.
        var filmCount = catalogue.Films.Sum(t => t is SagaContent saga ? saga.Films.Count : 1);
        var seasonCount = catalogue.Series.Sum(s => s.Seasons.Count);

        // All four reservations come before the first COPY, since the connection cannot run a
        // query while a stream is open. A table with no rows gets 0 here, which no row then uses.
        var nextSaga = await ReserveIdsAsync("sagas", sagas.Count, ct);
        var nextFilm = await ReserveIdsAsync("films", filmCount, ct);
        var nextSeries = await ReserveIdsAsync("series", catalogue.Series.Count, ct);
        var nextSeason = await ReserveIdsAsync("seasons", seasonCount, ct);

        // Filled by WriteFilmAsync while the film stream is open and copied once that stream has
        // closed.
        var filmGenres = new List<(long Film, int Position, string Genre)>();
        await using (var sagaRows = await _connection.BeginBinaryImportAsync("COPY sagas (id, key, name, synopsis, list_position) FROM STDIN (FORMAT BINARY)", ct))
        {
            var id = nextSaga;
            // The position is the index in the mixed list, so sagas and standalone films share one
            // numbering. For film, saga, film, the saga is stored with list_position 1 and the
            // films with 0 and 2.
            for (var position = 0; position < catalogue.Films.Count; position++)
            {
                if (catalogue.Films[position] is SagaContent saga)
                {
                    await sagaRows.StartRowAsync(ct);
                    await sagaRows.WriteAsync(id++, NpgsqlDbType.Bigint, ct);
                    await sagaRows.WriteAsync(saga.Key, NpgsqlDbType.Text, ct);
                    await sagaRows.WriteAsync(saga.Name, NpgsqlDbType.Text, ct);
                    await sagaRows.WriteAsync(saga.Synopsis, NpgsqlDbType.Text, ct);
                    await sagaRows.WriteAsync(position, NpgsqlDbType.Integer, ct);
                }
            }

            // Commits the stream's rows to the table; an importer disposed without this call
            // cancels its COPY, which is what happens when an exception leaves the block.
            await sagaRows.CompleteAsync(ct);
        }

        await using (var filmRows = await _connection.BeginBinaryImportAsync(
            "COPY films (id, key, name, synopsis, mode, link1, link2, link3, list_position, saga_id, saga_position) FROM STDIN (FORMAT BINARY)", ct))
        {
            var filmId = nextFilm;
            // Starts again at the first saga id and walks the same list in the same order as the
            // saga loop, so each saga's parts get the id its own row was written with.
            var sagaId = nextSaga;
            for (var position = 0; position < catalogue.Films.Count; position++)
            {
                switch (catalogue.Films[position])
                {
                    case FilmContent film:
                        await WriteFilmAsync(filmRows, filmId++, film, position, null, null, filmGenres, ct);
                        break;
                    case SagaContent saga:
                        // A part has no list position of its own; it is placed by its saga's id
                        // and its zero-based index within the saga.
                        for (var part = 0; part < saga.Films.Count; part++)
                        {
                            await WriteFilmAsync(filmRows, filmId++, saga.Films[part], null, sagaId, part, filmGenres, ct);
                        }

                        // Advances even for a saga without films, because that saga's row used up
                        // an id too.
                        sagaId++;
                        break;
                }
            }

            await filmRows.CompleteAsync(ct);
        }

        await CopyGenresAsync("COPY film_genres (film_id, position, genre) FROM STDIN (FORMAT BINARY)", filmGenres, ct);

        var seriesGenres = new List<(long Series, int Position, string Genre)>();
        // Kept for two later streams: the season rows, and the chapter rows that need the same
        // season ids.
        var seasons = new List<(long Id, long Series, int Number, SeasonContent Season)>();
        await using (var seriesRows = await _connection.BeginBinaryImportAsync(
            "COPY series (id, key, name, synopsis, castellano, is_anime, list_position) FROM STDIN (FORMAT BINARY)", ct))
        {
            var seasonId = nextSeason;
            for (var position = 0; position < catalogue.Series.Count; position++)
            {
                var series = catalogue.Series[position];
                var id = nextSeries + position;
                await seriesRows.StartRowAsync(ct);
                await seriesRows.WriteAsync(id, NpgsqlDbType.Bigint, ct);
                await seriesRows.WriteAsync(series.Key, NpgsqlDbType.Text, ct);
                await seriesRows.WriteAsync(series.Name, NpgsqlDbType.Text, ct);
                await seriesRows.WriteAsync(series.Synopsis, NpgsqlDbType.Text, ct);
                await seriesRows.WriteAsync(series.Castellano ? 1 : 0, NpgsqlDbType.Integer, ct);
                await seriesRows.WriteAsync(0, NpgsqlDbType.Integer, ct);
                await seriesRows.WriteAsync(position, NpgsqlDbType.Integer, ct);
                for (var g = 0; g < series.Genres.Count; g++)
                {
                    seriesGenres.Add((id, g, series.Genres[g]));
                }

                for (var s = 0; s < series.Seasons.Count; s++)
                {
                    // Season ids run on across series, while the number restarts at 1 in each,
                    // taken from the list order: the third season of any series gets number 3.
                    seasons.Add((seasonId++, id, s + 1, series.Seasons[s]));
                }
            }

            await seriesRows.CompleteAsync(ct);
        }

        await CopyGenresAsync("COPY series_genres (series_id, position, genre) FROM STDIN (FORMAT BINARY)", seriesGenres, ct);

        await using (var seasonRows = await _connection.BeginBinaryImportAsync("COPY seasons (id, series_id, number) FROM STDIN (FORMAT BINARY)", ct))
        {
            foreach (var (id, series, number, _) in seasons)
            {
                await seasonRows.StartRowAsync(ct);
                await seasonRows.WriteAsync(id, NpgsqlDbType.Bigint, ct);
                await seasonRows.WriteAsync(series, NpgsqlDbType.Bigint, ct);
                await seasonRows.WriteAsync(number, NpgsqlDbType.Integer, ct);
            }

            await seasonRows.CompleteAsync(ct);
        }

        await using (var chapterRows = await _connection.BeginBinaryImportAsync(
            "COPY chapters (season_id, number, synopsis, link, castellano_link) FROM STDIN (FORMAT BINARY)", ct))
        {
            foreach (var (id, _, _, season) in seasons)
            {
                // Chapters are given no id here; a row carries its season's id and a number
                // counted from 1 in list order.
                for (var c = 0; c < season.Chapters.Count; c++)
                {
                    var chapter = season.Chapters[c];
                    await chapterRows.StartRowAsync(ct);
                    await chapterRows.WriteAsync(id, NpgsqlDbType.Bigint, ct);
                    await chapterRows.WriteAsync(c + 1, NpgsqlDbType.Integer, ct);
                    await chapterRows.WriteAsync(chapter.Synopsis, NpgsqlDbType.Text, ct);
                    await chapterRows.WriteAsync(chapter.Link, NpgsqlDbType.Text, ct);
                    await WriteNullableAsync(chapterRows, chapter.CastellanoLink, ct);
                }
            }

            await chapterRows.CompleteAsync(ct);
        }
    }

    /// <summary>
    /// Writes one film row and adds its genres to the caller's list. The values must follow the
    /// column order of the films COPY statement, as binary rows carry no column names. Callers pass
    /// either a list position or a saga id with a saga position, and null for the rest.
    /// </summary>
    private static async Task WriteFilmAsync(
        NpgsqlBinaryImporter rows, long id, FilmContent film, int? listPosition, long? sagaId, int? sagaPosition,
        List<(long Film, int Position, string Genre)> genres, CancellationToken ct)
    {
        await rows.StartRowAsync(ct);
        await rows.WriteAsync(id, NpgsqlDbType.Bigint, ct);
        await rows.WriteAsync(film.Key, NpgsqlDbType.Text, ct);
        await rows.WriteAsync(film.Name, NpgsqlDbType.Text, ct);
        await rows.WriteAsync(film.Synopsis, NpgsqlDbType.Text, ct);
        await rows.WriteAsync(film.Mode, NpgsqlDbType.Integer, ct);
        // The film must have at least three links, or the indexing throws and the import stops.
        await rows.WriteAsync(film.Links[0], NpgsqlDbType.Text, ct);
        await rows.WriteAsync(film.Links[1], NpgsqlDbType.Text, ct);
        await rows.WriteAsync(film.Links[2], NpgsqlDbType.Text, ct);
        await WriteNullableAsync(rows, listPosition, ct);
        await WriteNullableAsync(rows, sagaId, ct);
        await WriteNullableAsync(rows, sagaPosition, ct);
        for (var g = 0; g < film.Genres.Count; g++)
        {
            genres.Add((id, g, film.Genres[g]));
        }
    }

    /// <summary>
    /// Serves both genre tables, so the given statement must name its columns in the order owner
    /// id, position, genre. An empty list simply completes a COPY of no rows.
    /// </summary>
    private async Task CopyGenresAsync(string copy, List<(long Owner, int Position, string Genre)> genres, CancellationToken ct)
    {
        await using var rows = await _connection.BeginBinaryImportAsync(copy, ct);
        foreach (var (owner, position, genre) in genres)
        {
            await rows.StartRowAsync(ct);
            await rows.WriteAsync(owner, NpgsqlDbType.Bigint, ct);
            await rows.WriteAsync(position, NpgsqlDbType.Integer, ct);
            await rows.WriteAsync(genre, NpgsqlDbType.Text, ct);
        }

        await rows.CompleteAsync(ct);
    }

    private static Task WriteNullableAsync(NpgsqlBinaryImporter rows, string? value, CancellationToken ct) =>
        value is null ? rows.WriteNullAsync(ct) : rows.WriteAsync(value, NpgsqlDbType.Text, ct);

    /// <summary>
    /// The integer and bigint overloads stay apart because binary COPY sends 4 bytes for one and 8
    /// for the other, and the width must match the column.
    /// </summary>
    private static Task WriteNullableAsync(NpgsqlBinaryImporter rows, int? value, CancellationToken ct) =>
        value is { } v ? rows.WriteAsync(v, NpgsqlDbType.Integer, ct) : rows.WriteNullAsync(ct);

    private static Task WriteNullableAsync(NpgsqlBinaryImporter rows, long? value, CancellationToken ct) =>
        value is { } v ? rows.WriteAsync(v, NpgsqlDbType.Bigint, ct) : rows.WriteNullAsync(ct);

    /// <summary>Takes <paramref name="count"/> ids from the table's identity sequence in one statement; returns the first.</summary>
    private async Task<long> ReserveIdsAsync(string table, int count, CancellationToken ct)
    {
        // With a count of 0 the statement below would set the sequence to one less than the value
        // it had just drawn.
        if (count == 0)
        {
            return 0;
        }

        // The table name is one of this class's constants; the count goes as a parameter.
        await using var command = _connection.CreateCommand();
        // Draws one value and moves the sequence to the end of the block: if nextval gives 41 and
        // the count is 5, setval stores and returns 45, and the method returns 45 - 5 + 1 = 41.
        // This relies on the sequence stepping by 1. PostgreSQL does not roll sequences back, so a
        // failed import leaves a gap in the ids.
        command.CommandText = $"SELECT setval(pg_get_serial_sequence('{table}', 'id'), nextval(pg_get_serial_sequence('{table}', 'id')) + @count - 1);";
        command.Parameters.AddWithValue("count", (long)count);
        var last = (long)(await command.ExecuteScalarAsync(ct))!;
        return last - count + 1;
    }
}

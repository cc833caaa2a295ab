/*
 * Holds the SQL that builds the catalogue database, as an ordered list in which a later script can
 * rely on the tables of those before it. Series own numbered seasons and seasons own chapters,
 * while genres sit in side tables whose position column keeps their order. Child rows refer to
 * integer ids without cascades, so a parent row goes in before its children and comes out after
 * them wherever foreign keys are enforced.
 */
namespace Cartelera.CatalogueServer.Database;

/// <summary>The schema, one script per version. Append new scripts; never edit one that has shipped.</summary>
internal static class SchemaMigrations
{
    /// <summary>
    /// Keys are unique per table only, so a film and a saga may share one. Season numbers are
    /// unique within a series: two series can each have a season 1, but neither can have it twice.
    /// The premiere table holds at most one row, since id 2 fails the CHECK and a second id 1 fails
    /// the primary key. No constraint ties a film's list_position to its saga columns, so code that
    /// writes films must keep that either-or rule itself.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        """
        CREATE TABLE meta (
            name  TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );

        CREATE TABLE sagas (
            id            INTEGER PRIMARY KEY,
            key           TEXT NOT NULL UNIQUE,
            name          TEXT NOT NULL,
            synopsis      TEXT NOT NULL,
            list_position INTEGER NOT NULL
        );

        -- A film is either in the film list (list_position) or in a saga (saga_id, saga_position).
        CREATE TABLE films (
            id            INTEGER PRIMARY KEY,
            key           TEXT NOT NULL UNIQUE,
            name          TEXT NOT NULL,
            synopsis      TEXT NOT NULL,
            mode          INTEGER NOT NULL CHECK (mode IN (0, 1)),
            link1         TEXT NOT NULL,
            link2         TEXT NOT NULL,
            link3         TEXT NOT NULL,
            list_position INTEGER,
            saga_id       INTEGER REFERENCES sagas (id),
            saga_position INTEGER
        );
        CREATE INDEX films_saga ON films (saga_id, saga_position);

        CREATE TABLE film_genres (
            film_id  INTEGER NOT NULL REFERENCES films (id),
            position INTEGER NOT NULL,
            genre    TEXT NOT NULL,
            PRIMARY KEY (film_id, position)
        );

        CREATE TABLE series (
            id            INTEGER PRIMARY KEY,
            key           TEXT NOT NULL UNIQUE,
            name          TEXT NOT NULL,
            synopsis      TEXT NOT NULL,
            castellano    INTEGER NOT NULL,
            is_anime      INTEGER NOT NULL,
            list_position INTEGER NOT NULL
        );

        CREATE TABLE series_genres (
            series_id INTEGER NOT NULL REFERENCES series (id),
            position  INTEGER NOT NULL,
            genre     TEXT NOT NULL,
            PRIMARY KEY (series_id, position)
        );

        CREATE TABLE seasons (
            id        INTEGER PRIMARY KEY,
            series_id INTEGER NOT NULL REFERENCES series (id),
            number    INTEGER NOT NULL,
            UNIQUE (series_id, number)
        );

        CREATE TABLE chapters (
            season_id       INTEGER NOT NULL REFERENCES seasons (id),
            number          INTEGER NOT NULL,
            synopsis        TEXT NOT NULL,
            link            TEXT NOT NULL,
            castellano_link TEXT,
            PRIMARY KEY (season_id, number)
        );

        CREATE TABLE premiere (
            id          INTEGER PRIMARY KEY CHECK (id = 1),
            title       TEXT NOT NULL,
            description TEXT NOT NULL,
            link        TEXT NOT NULL
        );
        """,
    ];
}

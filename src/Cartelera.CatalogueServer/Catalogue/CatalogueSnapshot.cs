using System.Collections.Concurrent;

namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>
/// One committed state of the whole catalogue, read in one transaction and held in memory: every answer of a
/// catalogue version comes from here, so a reader never sees half of an import and a list is built once per import.
/// </summary>
public sealed class CatalogueSnapshot
{
    public CatalogueSnapshot(
        long version,
        IReadOnlyList<ListEntry> filmList,
        IReadOnlyList<ListEntry> seriesList,
        IReadOnlyDictionary<string, FilmRecord> films,
        IReadOnlyDictionary<string, IReadOnlyList<string>> sagaFilms,
        IReadOnlyDictionary<string, StoredSeries> series,
        IReadOnlyDictionary<string, string> titleNames,
        IReadOnlyDictionary<string, string> animeNames,
        PremiereContent? premiere)
    {
        Version = version;
        FilmList = filmList;
        SeriesList = seriesList;
        Films = films;
        SagaFilms = sagaFilms;
        Series = series;
        TitleNames = titleNames;
        AnimeNames = animeNames;
        Premiere = premiere;
    }

    /// <summary>The catalogue version: every import raises it by one.</summary>
    public long Version { get; }

    /// <summary>Films and sagas, newest first.</summary>
    public IReadOnlyList<ListEntry> FilmList { get; }

    /// <summary>Series without the anime, newest first.</summary>
    public IReadOnlyList<ListEntry> SeriesList { get; }

    /// <summary>Films (listed or in a saga) and sagas by key name; a film wins over a saga of the same key.</summary>
    public IReadOnlyDictionary<string, FilmRecord> Films { get; }

    /// <summary>Each saga's film keys in order.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> SagaFilms { get; }

    /// <summary>Series and anime by key name.</summary>
    public IReadOnlyDictionary<string, StoredSeries> Series { get; }

    /// <summary>The display name behind a poster of the film folder: film, saga, series or anime, in that order.</summary>
    public IReadOnlyDictionary<string, string> TitleNames { get; }

    public IReadOnlyDictionary<string, string> AnimeNames { get; }

    public PremiereContent? Premiere { get; }

    /// <summary>Answers already built for this version, by request form.</summary>
    internal ConcurrentDictionary<AnswerKey, CachedAnswer> Answers { get; } = new();
}

/// <summary>A series or anime with its seasons by number.</summary>
public sealed record StoredSeries(SeriesRecord Record, IReadOnlyDictionary<int, IReadOnlyList<ChapterRecord>> Seasons);

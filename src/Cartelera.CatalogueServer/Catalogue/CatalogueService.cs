using System.Globalization;
using Cartelera.CatalogueServer.Database;

namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>
/// Builds the catalogue server's text answers from the database. A null answer means the title or season is
/// unknown, which the endpoints turn into a 404.
/// </summary>
public sealed class CatalogueService
{
    private const string Empty = "empty";

    private readonly CatalogueRepository _repository;
    private readonly PublicLinks _links;

    public CatalogueService(CatalogueRepository repository, PublicLinks links)
    {
        _repository = repository;
        _links = links;
    }

    public async Task<string> FilmListAsync(CancellationToken ct) =>
        ListText(await _repository.GetFilmListAsync(ct));

    public async Task<string> SeriesListAsync(CancellationToken ct) =>
        ListText(await _repository.GetSeriesListAsync(ct));

    /// <summary>Mode, three links, then genres; a saga is "2|||".</summary>
    public async Task<string?> FilmInfoAsync(string? key, CancellationToken ct)
    {
        var film = await FindFilmAsync(key, ct);
        return film is null ? null : InfoRecord(film);
    }

    /// <summary>Mode and three links, without genres.</summary>
    public async Task<string?> SagaFilmLinksAsync(string? key, CancellationToken ct)
    {
        var film = await FindFilmAsync(key, ct);
        return film is null ? null : LinksRecord(film);
    }

    /// <summary>Title, synopsis, then the same info record that the info endpoint gives.</summary>
    public async Task<string?> SynopsisAsync(string? key, CancellationToken ct)
    {
        var film = await FindFilmAsync(key, ct);
        return film is null ? null : film.Name + "|" + film.Synopsis + "|" + InfoRecord(film);
    }

    public async Task<string?> SagaFilmListAsync(string? sagaKey, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(sagaKey))
        {
            return null;
        }

        var keys = await _repository.FindSagaFilmKeysAsync(sagaKey, ct);
        return keys is null ? null : string.Join('|', keys.Prepend(keys.Count.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The genres, with "castellano" first for a series that has a Castilian version.</summary>
    public async Task<string?> SeriesGenresAsync(string? key, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        var series = await _repository.FindSeriesAsync(key, ct);
        if (series is null)
        {
            return null;
        }

        var fields = series.Castellano ? series.Genres.Prepend("castellano") : series.Genres;
        return string.Join('|', fields);
    }

    public async Task<string?> SeasonCountAsync(string? key, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        var count = await _repository.CountSeasonsAsync(key, ct);
        return count?.ToString(CultureInfo.InvariantCulture);
    }

    public async Task<string?> ChapterCountAsync(string? key, string? season, CancellationToken ct)
    {
        var chapters = await FindChaptersAsync(key, season, ct);
        return chapters?.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Synopsis and link of every chapter, in order; "0" for an unavailable chapter.</summary>
    public async Task<string?> ChapterDataAsync(string? key, string? season, CancellationToken ct)
    {
        var chapters = await FindChaptersAsync(key, season, ct);
        return chapters is null ? null : string.Join('|', chapters.SelectMany(c => new[] { c.Synopsis, _links.Resolve(c.Link) }));
    }

    /// <summary>As <see cref="ChapterDataAsync"/> with the Castilian links; only for a series marked Castilian.</summary>
    public async Task<string?> CastellanoChapterDataAsync(string? key, string? season, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        var series = await _repository.FindSeriesAsync(key, ct);
        if (series is null || !series.Castellano)
        {
            return null;
        }

        var chapters = await FindChaptersAsync(key, season, ct);
        return chapters is null
            ? null
            : string.Join('|', chapters.SelectMany(c => new[] { c.Synopsis, _links.Resolve(c.CastellanoLink ?? "0") }));
    }

    /// <summary>The premiere's link, or "$" when there is none.</summary>
    public async Task<string> PremiereLinkAsync(CancellationToken ct)
    {
        var premiere = await _repository.GetPremiereAsync(ct);
        return premiere is null ? "$" : _links.Resolve(premiere.Link);
    }

    /// <summary>Title + "$" + description; "$" alone when there is no premiere.</summary>
    public async Task<string> PremiereDescriptionAsync(CancellationToken ct)
    {
        var premiere = await _repository.GetPremiereAsync(ct);
        return premiere is null ? "$" : premiere.Title + "$" + premiere.Description;
    }

    internal static string ListText(IReadOnlyList<ListEntry> entries)
    {
        var fields = new List<string>(entries.Count * 2 + 1) { entries.Count.ToString(CultureInfo.InvariantCulture) };
        foreach (var entry in entries)
        {
            fields.Add(entry.Key);
            fields.Add(entry.Name);
        }

        // An empty list is "0|", which the list parser needs to find its count.
        return entries.Count == 0 ? "0|" : string.Join('|', fields);
    }

    private async Task<FilmRecord?> FindFilmAsync(string? key, CancellationToken ct) =>
        string.IsNullOrEmpty(key) ? null : await _repository.FindFilmAsync(key, ct);

    private async Task<IReadOnlyList<ChapterRecord>?> FindChaptersAsync(string? key, string? season, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(key)
            || !int.TryParse(season, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return null;
        }

        return await _repository.GetChaptersAsync(key, number, ct);
    }

    private string InfoRecord(FilmRecord film)
    {
        var record = LinksRecord(film);
        return film.Genres.Count == 0 ? record : record + "|" + string.Join('|', film.Genres);
    }

    private string LinksRecord(FilmRecord film)
    {
        if (film.Mode == 2)
        {
            return "2|||";
        }

        return string.Join('|', film.Mode.ToString(CultureInfo.InvariantCulture), Link(film.Link1), Link(film.Link2), Link(film.Link3));
    }

    private string Link(string stored) => stored == Empty ? Empty : _links.Resolve(stored);
}

using System.Globalization;

namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>
/// Builds the catalogue server's text answers from the catalogue in memory, once per catalogue version and
/// request form. A null answer means the title or season is unknown, which the endpoints turn into a 404.
/// </summary>
public sealed class CatalogueService
{
    private const string Empty = "empty";

    private readonly CatalogueState _state;
    private readonly PublicLinks _links;

    public CatalogueService(CatalogueState state, PublicLinks links)
    {
        _state = state;
        _links = links;
    }

    /// <summary>
    /// The answer to a request form. The key and season are checked before they name a cached answer, so unknown
    /// names and other spellings of a season number cost no memory.
    /// </summary>
    internal async ValueTask<CachedAnswer?> AnswerAsync(AnswerKind kind, string? key, string? season, CancellationToken ct)
    {
        var snapshot = await _state.CurrentAsync(ct);
        if (!TryKey(snapshot, kind, key, season, out var answerKey))
        {
            return null;
        }

        if (snapshot.Answers.TryGetValue(answerKey, out var cached))
        {
            return cached;
        }

        var text = Build(snapshot, answerKey);
        return text is null ? null : snapshot.Answers.GetOrAdd(answerKey, CachedAnswer.ForText(snapshot.Version, text));
    }

    private static bool TryKey(CatalogueSnapshot snapshot, AnswerKind kind, string? key, string? season, out AnswerKey answerKey)
    {
        answerKey = default;
        switch (kind)
        {
            case AnswerKind.FilmList or AnswerKind.SeriesList or AnswerKind.PremiereLink or AnswerKind.PremiereDescription:
                answerKey = new AnswerKey(kind, "", 0);
                return true;
            case AnswerKind.FilmInfo or AnswerKind.SagaFilmLinks or AnswerKind.Synopsis:
                if (string.IsNullOrEmpty(key) || !snapshot.Films.ContainsKey(key))
                {
                    return false;
                }

                break;
            case AnswerKind.SagaFilmList:
                if (string.IsNullOrEmpty(key) || !snapshot.SagaFilms.ContainsKey(key))
                {
                    return false;
                }

                break;
            case AnswerKind.SeriesGenres or AnswerKind.SeasonCount:
                if (string.IsNullOrEmpty(key) || !snapshot.Series.ContainsKey(key))
                {
                    return false;
                }

                break;
            default:
                if (string.IsNullOrEmpty(key)
                    || !snapshot.Series.TryGetValue(key, out var series)
                    || !int.TryParse(season, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
                    || !series.Seasons.ContainsKey(number)
                    || (kind == AnswerKind.CastellanoChapterData && !series.Record.Castellano))
                {
                    return false;
                }

                answerKey = new AnswerKey(kind, key, number);
                return true;
        }

        answerKey = new AnswerKey(kind, key, 0);
        return true;
    }

    private string? Build(CatalogueSnapshot snapshot, AnswerKey at)
    {
        switch (at.Kind)
        {
            case AnswerKind.FilmList:
                return ListText(snapshot.FilmList);
            case AnswerKind.SeriesList:
                return ListText(snapshot.SeriesList);
            case AnswerKind.FilmInfo:
                // Mode, three links, then genres; a saga is "2|||".
                return InfoRecord(snapshot.Films[at.Key]);
            case AnswerKind.SagaFilmLinks:
                // Mode and three links, without genres.
                return LinksRecord(snapshot.Films[at.Key]);
            case AnswerKind.Synopsis:
                {
                    // Title, synopsis, then the same info record that the info endpoint gives.
                    var film = snapshot.Films[at.Key];
                    return film.Name + "|" + film.Synopsis + "|" + InfoRecord(film);
                }

            case AnswerKind.SagaFilmList:
                {
                    var keys = snapshot.SagaFilms[at.Key];
                    return string.Join('|', keys.Prepend(keys.Count.ToString(CultureInfo.InvariantCulture)));
                }

            case AnswerKind.SeriesGenres:
                {
                    // "castellano" first for a series that has a Castilian version.
                    var series = snapshot.Series[at.Key].Record;
                    return string.Join('|', series.Castellano ? series.Genres.Prepend("castellano") : series.Genres);
                }

            case AnswerKind.SeasonCount:
                return snapshot.Series[at.Key].Seasons.Count.ToString(CultureInfo.InvariantCulture);
            case AnswerKind.ChapterCount:
                return snapshot.Series[at.Key].Seasons[at.Season].Count.ToString(CultureInfo.InvariantCulture);
            case AnswerKind.ChapterData:
                // Synopsis and link of every chapter, in order; "0" for an unavailable chapter.
                return string.Join('|', snapshot.Series[at.Key].Seasons[at.Season].SelectMany(c => new[] { c.Synopsis, _links.Resolve(c.Link) }));
            case AnswerKind.CastellanoChapterData:
                return string.Join('|', snapshot.Series[at.Key].Seasons[at.Season].SelectMany(c => new[] { c.Synopsis, _links.Resolve(c.CastellanoLink ?? "0") }));
            case AnswerKind.PremiereLink:
                // The premiere's link, or "$" when there is none.
                return snapshot.Premiere is { } premiere ? _links.Resolve(premiere.Link) : "$";
            case AnswerKind.PremiereDescription:
                // Title + "$" + description; "$" alone when there is no premiere.
                return snapshot.Premiere is { } p ? p.Title + "$" + p.Description : "$";
            default:
                return null;
        }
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

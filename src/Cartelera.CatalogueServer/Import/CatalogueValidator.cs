/*
 * Turns a deserialized catalogue document into content records, or into a list of problems that
 * each carry a line number. The two entry points walk the lists and pass each row to a validator,
 * which runs the small Check methods on its fields and then measures the text answers the row
 * would produce. Check methods report through one shared list and return false, and an entry point
 * returns content only while that list is empty. Accepted keys also pile up in shared fields, so
 * an instance serves one document, and the check across films and series must come after both
 * lists.
 */
using Cartelera.CatalogueServer.Catalogue;

namespace Cartelera.CatalogueServer.Import;

/// <summary>
/// Checks a catalogue document row by row and turns it into content. Every problem is collected (with the line of
/// its row) so that a user can fix a file in one pass; content is only returned when there is none.
/// </summary>
internal sealed class CatalogueValidator
{
    /// <summary>As many titles as the app's grids hold.</summary>
    public const int MaxFilms = 1000;

    /// <summary>
    /// Compared with the raw length of the "series" list, so null entries count too; the anime list
    /// is not held to it.
    /// </summary>
    public const int MaxSeries = 300;

    /// <summary>One season poster exists per season number, up to this many.</summary>
    public const int MaxSeasons = 30;

    public const int MaxChapters = 100;

    /// <summary>
    /// Marks an absent language version of a film; CheckLink refuses it for chapters and the
    /// premiere.
    /// </summary>
    private const string Empty = "empty";
    /// <summary>
    /// Marks a chapter that cannot be played, and also fills in for a Castilian link left out of a
    /// "castellano" series.
    /// </summary>
    private const string Unavailable = "0";
    private const string SitePrefix = Media.SiteAliases.Folder + "/";
    private const string LocalPrefix = "local:";

    /// <summary>
    /// Looked up with the path strings built here, such as "films[2].saga[0]", so their spelling
    /// must stay in step with the map.
    /// </summary>
    private readonly JsonLineMap _lines;
    private readonly IReadOnlySet<string> _genres;
    /// <summary>
    /// Null skips the existence checks. It is given a bare file name for a media link but the whole
    /// link, folder included, for a site link.
    /// </summary>
    private readonly Func<string, bool>? _mediaExists;
    /// <summary>
    /// Its emptiness decides whether content is returned, so a check that fails must add to it as
    /// well as return false.
    /// </summary>
    private readonly List<ImportProblem> _problems = [];

    // Key names share the poster folder and the app's data directory, so they must differ also in letter case.
    private readonly Dictionary<string, string> _keyOwners = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Filled by CheckKey with the accepted keys of films and sagas, and read once the whole
    /// document has been walked.
    /// </summary>
    private readonly List<(string Key, string Path, string Where)> _filmKeys = [];
    /// <summary>
    /// Holds the reserved keys as well, so a film is also compared with series that are not in the
    /// document.
    /// </summary>
    private readonly HashSet<string> _seriesKeys = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Reserved keys are registered as if already used, so a document that repeats one gets the
    /// ordinary duplicate report.
    /// </summary>
    public CatalogueValidator(
        JsonLineMap lines,
        IReadOnlySet<string> genres,
        IEnumerable<string> reservedSeriesKeys,
        Func<string, bool>? mediaExists)
    {
        _lines = lines;
        _genres = genres;
        _mediaExists = mediaExists;
        foreach (var key in reservedSeriesKeys)
        {
            _keyOwners[key] = "an anime of the server's fixed data";
            _seriesKeys.Add(key);
        }
    }

    /// <summary>
    /// A live view of the list, not a snapshot: read it after validating.
    /// </summary>
    public IReadOnlyList<ImportProblem> Problems => _problems;

    /// <summary>A user's catalogue: films, sagas, series and premiere; the anime are fixed and cannot be given.</summary>
    public CatalogueContent? ValidateCatalogue(CatalogueDocument document)
    {
        if (document.Anime is not null)
        {
            Report("anime", "anime are the server's fixed data and cannot be imported");
        }

        // A missing list is reported without stopping; it is then walked as empty, so the other
        // list still gets its own problems listed.
        if (document.Films is null)
        {
            Report("", "the catalogue has no \"films\" list");
        }
        else if (document.Films.Count > MaxFilms)
        {
            // Being over the limit does not stop the walk either; the rows are still checked one
            // by one.
            Report("films", $"{document.Films.Count} films and sagas; the film grid holds {MaxFilms}");
        }

        if (document.Series is null)
        {
            Report("", "the catalogue has no \"series\" list");
        }
        else if (document.Series.Count > MaxSeries)
        {
            Report("series", $"{document.Series.Count} series; the series grid holds {MaxSeries}");
        }

        // Series go first, so when a film and a series share a key, the film's row is the one
        // reported as the repeat.
        var series = ValidateSeriesList(document.Series ?? [], "series");
        var films = new List<ListedTitle>();
        for (var i = 0; i < (document.Films?.Count ?? 0); i++)
        {
            var title = ValidateListedTitle(document.Films![i], $"films[{i}]");
            if (title is not null)
            {
                films.Add(title);
            }
        }

        var premiere = document.Premiere is null ? null : ValidatePremiere(document.Premiere, "premiere");
        // Needs the keys of both lists complete; run earlier, it would miss collisions with rows
        // not yet read.
        CheckSeriesPrefixCollisions();
        // The result can be dropped here because a failure has also added a problem, which the
        // return below sees. Rows that failed are not measured.
        CheckAnswer("films", "the film list", ListBytes(films.Select(f => (f.Key, (string?)f.Name))), ImportBounds.List);
        CheckAnswer("series", "the series list", ListBytes(series.Select(t => (t.Key, (string?)t.Name))), ImportBounds.List);
        // One problem anywhere withholds the whole catalogue, so a caller never gets a partial
        // one.
        return _problems.Count == 0 ? new CatalogueContent(films, series, premiere) : null;
    }

    /// <summary>The server's fixed anime list.</summary>
    public IReadOnlyList<SeriesContent>? ValidateAnime(CatalogueDocument document)
    {
        // Films, series and premiere are not looked at here, and a missing list is the one case
        // that ends the check at once.
        if (document.Anime is null)
        {
            Report("", "the file has no \"anime\" list");
            return null;
        }

        var anime = ValidateSeriesList(document.Anime, "anime");
        return _problems.Count == 0 ? anime : null;
    }

    /// <summary>
    /// Keeps the file's order. Leaving out a null result hides nothing, since ValidateSeries has
    /// reported a problem whenever it returns null.
    /// </summary>
    private List<SeriesContent> ValidateSeriesList(List<SeriesDocument?> list, string listPath)
    {
        var result = new List<SeriesContent>();
        for (var i = 0; i < list.Count; i++)
        {
            var series = ValidateSeries(list[i], $"{listPath}[{i}]");
            if (series is not null)
            {
                result.Add(series);
            }
        }

        return result;
    }

    /// <summary>
    /// The presence of a "saga" list, not the mode, makes an entry a saga; an empty list still
    /// counts as one and is then refused.
    /// </summary>
    private ListedTitle? ValidateListedTitle(FilmDocument? entry, string path)
    {
        if (entry is null)
        {
            Report(path, "an empty entry (null)");
            return null;
        }

        if (entry.Saga is null)
        {
            return ValidateFilm(entry, path);
        }

        var where = Where(path, entry.Key);
        // The saga's key is registered before those of its films, so a film inside it cannot reuse
        // the key. The checks are joined with "&=", which does not short-circuit, so one bad field
        // does not hide the next.
        var ok = CheckKey(entry.Key, path, where, isFilm: true);
        ok &= CheckName(entry.Name, path, where);
        ok &= CheckSynopsis(entry.Synopsis, path, where);
        // Tests for null, so even an empty "links" or "genres" list is refused on a saga.
        if (entry.Mode is not null || entry.Links is not null || entry.Genres is not null)
        {
            Report(path, where, "a saga has no mode, links or genres of its own (its record is \"2|||\"); give them to its films");
            ok = false;
        }

        if (entry.Saga.Count == 0)
        {
            Report(path, where, "a saga needs at least one film");
            ok = false;
        }

        var films = new List<FilmContent>();
        for (var i = 0; i < entry.Saga.Count; i++)
        {
            var filmPath = $"{path}.saga[{i}]";
            if (entry.Saga[i]?.Saga is not null)
            {
                Report(filmPath, Where(filmPath, entry.Saga[i]!.Key), "a saga cannot hold another saga");
                ok = false;
                // Skips the nested entry whole: its key is not registered and its own films are
                // not checked.
                continue;
            }

            var film = entry.Saga[i] is null ? null : ValidateFilm(entry.Saga[i]!, filmPath);
            if (entry.Saga[i] is null)
            {
                Report(filmPath, "an empty entry (null)");
            }

            if (film is null)
            {
                ok = false;
            }
            else
            {
                films.Add(film);
            }
        }

        // Name and key are known to be non-null only when the checks passed, and a list with films
        // missing would give a meaningless size.
        if (ok)
        {
            // The names are passed as null because this list is measured with keys alone, unlike
            // the main film list.
            ok &= CheckAnswer(path, where, "the saga's film list", ListBytes(films.Select(f => (f.Key, (string?)null))), ImportBounds.List);
            // The fixed record "2|||" takes the place of a film's info record, so a 4-byte name
            // with a 10-byte synopsis gives 4 + 1 + 10 + 1 + 4 = 20 bytes.
            ok &= CheckAnswer(path, where, "the title and synopsis", DetailsBytes(entry.Name!, entry.Synopsis, "2|||"u8.Length), ImportBounds.DetailsRecord);
        }

        return ok ? new SagaContent(entry.Key!, entry.Name!, entry.Synopsis ?? "", films) : null;
    }

    /// <summary>
    /// Serves both films in the main list and films inside a saga, so their keys share one
    /// namespace.
    /// </summary>
    private FilmContent? ValidateFilm(FilmDocument film, string path)
    {
        var where = Where(path, film.Key);
        var ok = CheckKey(film.Key, path, where, isFilm: true);
        ok &= CheckName(film.Name, path, where);
        ok &= CheckSynopsis(film.Synopsis, path, where);
        ok &= CheckGenres(film.Genres, path, where, required: false);

        // A missing mode is null and fails this test too, with the second message.
        if (film.Mode is not (0 or 1))
        {
            Report(path, where, film.Mode == 2
                ? "language mode 2 is a saga: list its films under \"saga\" instead"
                : "language mode must be 0 (one version) or 1 (several languages)");
            ok = false;
        }

        if (film.Links is not { Count: 3 })
        {
            Report(path, where, "a film needs exactly three links (Castilian, Latin-American, English; \"empty\" for none)");
            // Returns at once because the code below indexes links 0 to 2; the problems found so
            // far are already in the list.
            return null;
        }

        for (var i = 0; i < 3; i++)
        {
            // Film links may be "empty" but not "0", and the defaults let site links through while
            // refusing "local:" ones.
            ok &= CheckLink(film.Links[i], path, where, $"link {i + 1}", allowEmpty: true, allowUnavailable: false);
        }

        // The player falls back to the first link when the second is "empty", so that one must play; the video
        // player cannot open a site link, which only the web view player reaches through the second link.
        if (film.Links[1] == Empty && film.Links[0] is { } first && (first == Empty || first.StartsWith(SitePrefix, StringComparison.Ordinal)))
        {
            Report(path, where, "the second link is \"empty\", so the first link must be playable (not \"empty\" or a site link)");
            ok = false;
        }

        if (ok)
        {
            // Measured only after the checks, which rule out a null mode or link. The size is used
            // twice, since the details answer carries the info record at its end.
            long info = InfoBytes(film.Mode!.Value, film.Links!, film.Genres);
            ok &= CheckAnswer(path, where, "the info record", info, ImportBounds.InfoRecord);
            ok &= CheckAnswer(path, where, "the title and synopsis", DetailsBytes(film.Name!, film.Synopsis, info), ImportBounds.DetailsRecord);
        }

        return ok
            ? new FilmContent(film.Key!, film.Name!, film.Synopsis ?? "", film.Mode!.Value, film.Links!.Select(l => l!).ToList(), Strings(film.Genres))
            : null;
    }

    /// <summary>
    /// Used for catalogue series and for the fixed anime alike, so a rule changed here also applies
    /// to the server's own data when it loads.
    /// </summary>
    private SeriesContent? ValidateSeries(SeriesDocument? series, string path)
    {
        if (series is null)
        {
            Report(path, "an empty entry (null)");
            return null;
        }

        var where = Where(path, series.Key);
        var ok = CheckKey(series.Key, path, where, isFilm: false);
        ok &= CheckName(series.Name, path, where);
        ok &= CheckSynopsis(series.Synopsis, path, where);
        ok &= CheckGenres(series.Genres, path, where, required: true);
        // Leaving the field out means the same as false.
        var castellano = series.Castellano ?? false;

        if (series.Seasons is null || series.Seasons.Count == 0 || series.Seasons.Count > MaxSeasons)
        {
            Report(path, where, $"a series needs 1 to {MaxSeasons} seasons");
            // With no usable season list there is nothing to walk, so the genre record is not
            // measured either.
            return null;
        }

        var seasons = new List<SeasonContent>();
        for (var s = 0; s < series.Seasons.Count; s++)
        {
            var seasonPath = $"{path}.seasons[{s}]";
            var seasonWhere = $"{where} season {s + 1}";
            // A null season and a season without chapters both end up as null here and get the
            // same message.
            var chapters = series.Seasons[s]?.Chapters;
            if (chapters is null || chapters.Count == 0 || chapters.Count > MaxChapters)
            {
                Report(seasonPath, seasonWhere, $"a season needs 1 to {MaxChapters} chapters");
                ok = false;
                // Skipping a season shifts the later ones in the result, which does no harm
                // because "ok" is now false and the result is thrown away.
                continue;
            }

            var contents = new List<ChapterContent>();
            for (var c = 0; c < chapters.Count; c++)
            {
                var chapterPath = $"{seasonPath}.chapters[{c}]";
                var chapterWhere = $"{seasonWhere} chapter {c + 1}";
                var chapter = chapters[c];
                if (chapter is null)
                {
                    Report(chapterPath, chapterWhere, "an empty entry (null)");
                    ok = false;
                    continue;
                }

                var chapterOk = CheckSynopsis(chapter.Synopsis, chapterPath, chapterWhere);
                chapterOk &= CheckLink(chapter.Link, chapterPath, chapterWhere, "link", allowEmpty: false, allowUnavailable: true, allowLocal: true);
                // An absent Castilian link is allowed in either kind of series; only a given one
                // is checked.
                if (chapter.CastellanoLink is not null)
                {
                    if (!castellano)
                    {
                        Report(chapterPath, chapterWhere, "a Castilian link on a series that is not marked \"castellano\"");
                        chapterOk = false;
                    }
                    else
                    {
                        chapterOk &= CheckLink(chapter.CastellanoLink, chapterPath, chapterWhere, "Castilian link", allowEmpty: false, allowUnavailable: true, allowLocal: true);
                    }
                }

                if (chapterOk)
                {
                    // Null and "0" differ in the result: null means the series is not marked
                    // "castellano", "0" means it is but this chapter has no such link.
                    contents.Add(new ChapterContent(chapter.Synopsis ?? "", chapter.Link!, castellano ? chapter.CastellanoLink ?? Unavailable : null));
                }

                ok &= chapterOk;
            }

            // Runs even after a bad chapter, over the chapters that passed, so a season already
            // too large without the bad ones is reported in the same pass.
            ok &= CheckAnswer(seasonPath, seasonWhere, "the chapter data", ChapterBytes(contents.Select(c => c.Link), contents), ImportBounds.ChapterList);
            if (castellano)
            {
                // The Castilian data is a separate answer with the same synopses but other links,
                // so it is measured against the bound by itself.
                ok &= CheckAnswer(seasonPath, seasonWhere, "the Castilian chapter data", ChapterBytes(contents.Select(c => c.CastellanoLink ?? Unavailable), contents), ImportBounds.ChapterList);
            }

            seasons.Add(new SeasonContent(contents));
        }

        // Counts the word "castellano" when set, then a separator and the text of each genre: with
        // genres of 5 and 7 bytes, 10 + 6 + 8 = 24.
        ok &= CheckAnswer(path, where, "the genre record", (castellano ? "castellano".Length : 0) + SeparatedBytes(series.Genres), ImportBounds.GenreRecord);

        return ok ? new SeriesContent(series.Key!, series.Name!, series.Synopsis ?? "", castellano, Strings(series.Genres), seasons) : null;
    }

    private PremiereContent? ValidatePremiere(PremiereDocument premiere, string path)
    {
        var ok = true;
        // The title comes before the "$" in the premiere answer, so a "$" within it would move the
        // split; the description comes after and may hold one.
        if (string.IsNullOrEmpty(premiere.Title) || premiere.Title.Contains('$') || premiere.Title.Contains('|'))
        {
            Report(path, "the premiere needs a title without \"$\" or \"|\"");
            ok = false;
        }

        // Only null is refused, so an empty description passes.
        if (premiere.Description is null || premiere.Description.Contains('|'))
        {
            Report(path, "the premiere needs a description without \"|\"");
            ok = false;
        }

        // Neither "empty" nor "0" is accepted: a catalogue without a premiere leaves the whole
        // object out.
        ok &= CheckLink(premiere.Link, path, "premiere", "link", allowEmpty: false, allowUnavailable: false, allowSite: false);
        return ok ? new PremiereContent(premiere.Title!, premiere.Description!, premiere.Link!) : null;
    }

    /// <summary>
    /// Checks and registers in one step, so call it once per row; a second call for the same row
    /// would report the key as its own repeat.
    /// </summary>
    private bool CheckKey(string? key, string path, string where, bool isFilm)
    {
        var problem = KeyNameRules.Problem(key);
        if (problem is not null)
        {
            Report(path, where, problem);
            return false;
        }

        // The first owner is kept, so a third use of a key is also reported against the first row.
        if (_keyOwners.TryGetValue(key!, out var owner))
        {
            Report(path, where, $"key name \"{key}\" repeats {owner} (key names must differ also in letter case)");
            return false;
        }

        _keyOwners[key!] = $"{Where(path, key)} on line {_lines.LineOf(path)}";
        // Sagas come here as films, so the "Serie" prefix rule covers their keys too.
        if (isFilm)
        {
            _filmKeys.Add((key!, path, where));
        }
        else
        {
            _seriesKeys.Add(key!);
        }

        return true;
    }

    /// <summary>A film "SerieX" would share its info file with the genre file of series X.</summary>
    private void CheckSeriesPrefixCollisions()
    {
        foreach (var (key, path, where) in _filmKeys)
        {
            // Cuts the five letters of "Serie": "SerieFaro" is looked up as "Faro". Both
            // comparisons ignore case, so "seriefaro" is caught as well.
            if (key.StartsWith("Serie", StringComparison.OrdinalIgnoreCase) && _seriesKeys.Contains(key[5..]))
            {
                Report(path, where, $"key name \"{key}\" is \"Serie\" + the key name of a series; the app's files would collide");
            }
        }
    }

    /// <summary>
    /// Stops at the first fault, so a name gives at most one problem. A "|" would split the name
    /// into two fields of the list text.
    /// </summary>
    private bool CheckName(string? name, string path, string where)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Report(path, where, "the display name is empty");
            return false;
        }

        if (name.Contains('|'))
        {
            Report(path, where, "the display name holds \"|\"");
            return false;
        }

        if (name.Any(char.IsControl))
        {
            Report(path, where, "the display name holds a line break or control character");
            return false;
        }

        return true;
    }

    /// <summary>
    /// A missing synopsis is fine and is stored as empty text. Line breaks are allowed, unlike in a
    /// name.
    /// </summary>
    private bool CheckSynopsis(string? synopsis, string path, string where)
    {
        if (synopsis is not null && synopsis.Contains('|'))
        {
            Report(path, where, "the synopsis holds \"|\"");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Only series require a genre; for a film, null and an empty list both pass.
    /// </summary>
    private bool CheckGenres(List<string?>? genres, string path, string where, bool required)
    {
        if (required && (genres is null || genres.Count == 0))
        {
            Report(path, where, "a series needs at least one genre");
            return false;
        }

        var ok = true;
        // Does not stop at the first unknown genre, so each one gets its own problem. Letter case
        // counts, because the genre sets given to this class compare ordinally.
        foreach (var genre in genres ?? [])
        {
            if (genre is null || !_genres.Contains(genre))
            {
                Report(path, where, $"genre \"{genre}\" is not one of: {string.Join(", ", _genres)}");
                ok = false;
            }
        }

        return ok;
    }

    /// <summary>
    /// The first matching branch decides, so a link yields at most one problem and the order
    /// matters: the two reserved words come before the general forms, and the site form before the
    /// ban on the site folder's name elsewhere.
    /// </summary>
    private bool CheckLink(string? link, string path, string where, string what, bool allowEmpty, bool allowUnavailable, bool allowSite = true, bool allowLocal = false)
    {
        string? problem = null;
        if (string.IsNullOrEmpty(link))
        {
            problem = allowEmpty ? "is missing (write \"empty\" for an absent version)" : "is missing";
        }
        else if (link == Empty)
        {
            problem = allowEmpty ? null : "cannot be \"empty\" (write \"0\" for an unavailable chapter)";
        }
        else if (link == Unavailable)
        {
            problem = allowUnavailable ? null : "cannot be \"0\"";
        }
        else if (link.StartsWith(SitePrefix, StringComparison.Ordinal))
        {
            // Spaces are allowed only here: the app turns each into "%20" and puts its base link in front.
            var name = link[SitePrefix.Length..];
            if (!allowSite)
            {
                problem = "is a site link, which only a film or chapter can have";
            }
            else if (!Media.SiteAliases.IsValidName(name))
            {
                problem = $"names a site file \"{name}\" that is not a plain file name (letters, digits, single spaces, \".\", \"_\", \"-\")";
            }
            else if (_mediaExists is not null && !_mediaExists(link))
            {
                // Passes the whole link, folder included, where the media branch passes only the
                // name; a callback has to tell the two apart.
                problem = $"names a site file \"{name}\" that is not in the media folder's {Media.SiteAliases.FileName}";
            }
        }
        else if (link.Contains(Media.SiteAliases.Folder, StringComparison.Ordinal))
        {
            // The app opens every link holding the site's word under its own base link, so only the site form works.
            problem = $"holds \"{Media.SiteAliases.Folder}\" but is not \"{SitePrefix}\" + a site file";
        }
        else if (link.Any(c => c == '|' || char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            // Comes before the "local:", "media:" and http branches, so none of them sees a link
            // with whitespace or with a "|" that would split the record.
            problem = "holds \"|\", a space or a control character";
        }
        else if (link.StartsWith(LocalPrefix, StringComparison.Ordinal))
        {
            // A file the user places in the app's data directory; the app plays it through its loopback server.
            var name = link[LocalPrefix.Length..];
            problem = !allowLocal ? "is a local link, which only a chapter can have"
                : !Media.MediaLibrary.IsValidName(name) || name.Contains("sharepoint", StringComparison.Ordinal) ? $"names a local file \"{name}\" that is not a plain file name"
                : !LocalVideoNames.IsVideo(name) ? $"names a local file \"{name}\" without a video extension ({string.Join(" ", LocalVideoNames.Extensions)}); the app plays no other"
                : null;
        }
        else if (link.StartsWith(PublicLinks.MediaPrefix, StringComparison.Ordinal) || link.StartsWith(PublicLinks.MediaTlsPrefix, StringComparison.Ordinal))
        {
            // Cuts after the first colon, which suits both prefixes: "media-tls:faro.mp4" gives
            // "faro.mp4".
            var name = link[(link.IndexOf(':', StringComparison.Ordinal) + 1)..];
            if (!Media.MediaLibrary.IsValidName(name))
            {
                problem = $"names a media file \"{name}\" that is not a plain file name";
            }
            else if (_mediaExists is not null && !_mediaExists(name))
            {
                problem = $"names a media file \"{name}\" that is not in the media folder";
            }
        }
        else if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            problem = $"must be \"media:\" or \"media-tls:\" + a file of the media folder, \"{SitePrefix}\" + a site file, or an http(s) link";
        }

        if (problem is null)
        {
            return true;
        }

        Report(path, where, $"{what} \"{Shorten(link)}\" {problem}");
        return false;
    }

    private bool CheckAnswer(string path, string what, long bytes, long bound) => CheckAnswer(path, path, what, bytes, bound);

    /// <summary>An answer the app would refuse as too large is refused here, with its row's line.</summary>
    private bool CheckAnswer(string path, string where, string what, long bytes, long bound)
    {
        // The bound is inclusive: an answer of exactly that size passes.
        if (bytes <= bound)
        {
            return true;
        }

        Report(path, where, $"{what} would be {bytes} bytes, more than the {bound} the app reads");
        return false;
    }

    /// <summary>
    /// Counts UTF-8 bytes, not characters, because the bounds are in bytes: "é" counts as 2.
    /// </summary>
    private static long Bytes(string? text) => text is null ? 0 : System.Text.Encoding.UTF8.GetByteCount(text);

    /// <summary>A link as the server writes it: "media:" links become its public links.</summary>
    private static long LinkBytes(string? link) =>
        Bytes(link) + (link is not null && (link.StartsWith(PublicLinks.MediaPrefix, StringComparison.Ordinal) || link.StartsWith(PublicLinks.MediaTlsPrefix, StringComparison.Ordinal)) ? ImportBounds.LinkGrowthBytes : 0);

    /// <summary>
    /// Each field brings its own separator, so the caller adds none; a null list gives 0.
    /// </summary>
    private static long SeparatedBytes(IEnumerable<string?>? fields) => fields?.Sum(f => 1 + Bytes(f)) ?? 0;

    private static long ListBytes(IEnumerable<(string Key, string? Name)> entries)
    {
        // Begins with a fixed 10 bytes ahead of the entries. A list of one film with key "Faro"
        // and name "El faro" comes to 10 + 1 + 4 + 1 + 7 = 23; without the name it is 15.
        long bytes = 10;
        foreach (var (key, name) in entries)
        {
            bytes += 1 + Bytes(key) + (name is null ? 0 : 1 + Bytes(name));
        }

        return bytes;
    }

    /// <summary>
    /// Mode 0, three "empty" links and one 5-byte genre give 1 + 3 * 6 + 6 = 25 bytes.
    /// </summary>
    private static long InfoBytes(int mode, List<string?> links, List<string?>? genres) =>
        Bytes(mode.ToString(System.Globalization.CultureInfo.InvariantCulture)) + links.Sum(l => 1 + LinkBytes(l)) + SeparatedBytes(genres);

    private static long DetailsBytes(string name, string? synopsis, long info) => Bytes(name) + 1 + Bytes(synopsis) + 1 + info;

    /// <summary>
    /// Zip pairs by position and stops at the shorter side, so the links must come from the same
    /// chapter list, as both callers ensure. A 20-byte synopsis with link "0" gives 2 + 20 + 1 =
    /// 23.
    /// </summary>
    private static long ChapterBytes(IEnumerable<string> links, List<ChapterContent> chapters) =>
        links.Zip(chapters).Sum(p => 2 + Bytes(p.Second.Synopsis) + LinkBytes(p.First));

    private void Report(string path, string message) => Report(path, path, message);

    /// <summary>
    /// The line is found from "path", while "where" is only shown to the user; the path must
    /// therefore stay free of the key that Where adds.
    /// </summary>
    private void Report(string path, string where, string message) =>
        _problems.Add(new ImportProblem(_lines.LineOf(path), where, message));

    private static string Where(string path, string? key) =>
        string.IsNullOrEmpty(key) ? path : $"{path} ({Shorten(key)})";

    /// <summary>
    /// Text of up to 60 characters is kept whole; 61 or more becomes 57 plus three dots, so the
    /// result never exceeds 60.
    /// </summary>
    private static string Shorten(string? text) =>
        text is null ? "" : text.Length <= 60 ? text : text[..57] + "...";

    /// <summary>
    /// Relies on CheckGenres having refused null entries before this runs; a missing list becomes
    /// an empty one.
    /// </summary>
    private static List<string> Strings(List<string?>? values) => values?.Select(v => v!).ToList() ?? [];
}

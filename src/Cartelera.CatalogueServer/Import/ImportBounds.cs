namespace Cartelera.CatalogueServer.Import;

/// <summary>
/// The largest answer of each kind that the app reads, in bytes: the import refuses a catalogue whose answers
/// would be larger, so the server never publishes what the app cannot read. The same figures as the app's own
/// answer bounds (the server keeps no reference to the app; a test compares the two).
/// </summary>
public static class ImportBounds
{
    /// <summary>The film list, the series list, a saga's film list.</summary>
    public const long List = 4L * 1024 * 1024;

    /// <summary>A film's info record, a saga film's links.</summary>
    public const long InfoRecord = 16 * 1024;

    /// <summary>A series' genre record.</summary>
    public const long GenreRecord = 16 * 1024;

    /// <summary>A film's title and synopsis with its info record.</summary>
    public const long DetailsRecord = 64 * 1024;

    /// <summary>A season's chapter data.</summary>
    public const long ChapterList = 2L * 1024 * 1024;

    /// <summary>A poster's encoded bytes (posters are not imported; kept here so both sides list the same bounds).</summary>
    public const long Poster = 1024 * 1024;

    /// <summary>A video's subtitle list (from the media folder, not imported; kept here so both sides list the same bounds).</summary>
    public const long SubtitleIndex = 16 * 1024;

    /// <summary>One subtitle file (from the media folder, not imported).</summary>
    public const long SubtitleFile = 2L * 1024 * 1024;

    /// <summary>
    /// What a "media:" or "media-tls:" link may grow to when the server writes its public link in its place: the
    /// server's public base link and media path. Counted for every such link, so an answer checked here stays
    /// within its bound behind any base link of up to this length.
    /// </summary>
    public const int LinkGrowthBytes = 512;

    /// <summary>The longest text a file can hold at all: none of the app's answers is longer.</summary>
    public const long MaxText = List;
}

namespace Cartelera.App.Catalogue;

/// <summary>
/// The most each kind of answer from the catalogue server and the poster host can be, in bytes. An answer
/// over its bound is a failed request (its fetch's usual failure path, with a warning naming the bound),
/// never a partial one. Chosen with room for a catalogue of 1,000 films and 300 series: what one title's
/// answer holds does not grow with the catalogue, a list grows by one pair of names per title.
/// </summary>
public static class ResponseBounds
{
    /// <summary>
    /// A film or series list, a saga's film list: 1,300 titles of two names of up to 250 bytes each take
    /// 650 KB, so 4 MB leaves room for a catalogue six times as large.
    /// </summary>
    public const long List = 4L * 1024 * 1024;

    /// <summary>
    /// A film's info record (mode, three links, genres), also stored as its info file: three links of up to
    /// 2 KB (long shared-drive links) and a few dozen genres fit in 8 KB; 16 KB leaves twice that.
    /// </summary>
    public const long InfoRecord = 16 * 1024;

    /// <summary>A series' genre record, stored as its genre file: a few dozen genres.</summary>
    public const long GenreRecord = 16 * 1024;

    /// <summary>A title and synopsis with the record that comes with them (the film details): a long synopsis is a few KB.</summary>
    public const long DetailsRecord = 64 * 1024;

    /// <summary>A season's chapter data: 200 chapters of a 2 KB synopsis and two 2 KB links take 1.2 MB.</summary>
    public const long ChapterList = 2L * 1024 * 1024;

    /// <summary>A poster's encoded bytes: a poster JPEG of a few hundred pixels is 20 to 200 KB.</summary>
    public const long Poster = 1024 * 1024;

    /// <summary>The index of the subtitle files beside a video: a few short lines.</summary>
    public const long SubtitleIndex = 16 * 1024;

    /// <summary>One subtitle file: a two-hour film's cues take 100 to 200 KB.</summary>
    public const long SubtitleFile = 2L * 1024 * 1024;
}

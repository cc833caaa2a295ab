using Cartelera.App.Details;
using Cartelera.Platform;

namespace Cartelera.App.Playback;

/// <summary>
/// Keeps a season's chapters in the records of its saved chapters: refreshed on each visit with the catalogue
/// server, read on a visit without it. The season last fetched is also kept for the run, for a chapter saved next.
/// </summary>
public sealed class SavedSeasonChapters : ISeasonChapterCache
{
    public static readonly SavedSeasonChapters Instance = new();

    private SavedSeasonChapters()
    {
    }

    public void Keep(Runtime runtime, string serie, int season, bool castellano, int count, string data)
    {
        var kept = runtime.Shared<SeasonChapterData>();
        kept.serie = serie;
        kept.season = season;
        kept.castellano = castellano;
        kept.count = count;
        kept.data = data;
        foreach (var (fileName, record) in SavedChapterFiles.RecordsOf(runtime, serie, season))
        {
            if (record.Castellano == castellano && (record.ChapterCount != count || record.ChapterData != data))
            {
                kept.CopyTo(record);
                record.Write(runtime, fileName);
            }
        }
    }

    public bool TryRead(Runtime runtime, string serie, int season, bool castellano, out int count, out string data)
    {
        foreach (var (_, record) in SavedChapterFiles.RecordsOf(runtime, serie, season))
        {
            if (record is { ChapterCount: { } n, ChapterData: { } text } && record.Castellano == castellano)
            {
                count = n;
                data = text;
                return true;
            }
        }

        count = 0;
        data = string.Empty;
        return false;
    }
}

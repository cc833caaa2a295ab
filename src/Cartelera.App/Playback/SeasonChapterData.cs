namespace Cartelera.App.Playback;

/// <summary>
/// For the run: the chapter count and chapter data of the season whose chapter list was last filled from the
/// catalogue server, so a chapter saved from that season keeps them in its record.
/// </summary>
public sealed class SeasonChapterData
{
    public string serie = string.Empty;
    public int season = -1;
    public bool castellano;
    public int count;
    public string data = string.Empty;

    /// <summary>Gives the record the season's data when they are of its season.</summary>
    public void CopyTo(SavedChapterRecord record)
    {
        if (record.Serie == serie && record.Season == season && record.Castellano == castellano && data.Length > 0)
        {
            record.ChapterCount = count;
            record.ChapterData = data;
        }
    }
}

namespace Cartelera.App.Playback;

/// <summary>One saved chapter in the private data directory: its file, its size and, when the app saved it, its record.</summary>
public sealed record SavedChapterEntry(string FileName, long Size, SavedChapterRecord? Record)
{
    /// <summary>The series key the position is stored under: the record's, or the one the file name carries.</summary>
    public string Serie => Record?.Serie ?? SavedChapterFiles.Parse(FileName)!.Value.Serie;

    public int Season => Record?.Season ?? SavedChapterFiles.Parse(FileName)!.Value.Season;

    public string Chapter => Record?.Chapter ?? SavedChapterFiles.Parse(FileName)!.Value.Chapter;
}

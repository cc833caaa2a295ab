namespace Cartelera.App.Shell;

/// <summary>
/// The series and season of the chapter list from which a chapter was last chosen, for the run: coming back
/// to that list, the current chapter is brought into view and selected. Another season starts at its top.
/// </summary>
public sealed class ChapterListReturn
{
    public string serie = string.Empty;
    public int season = -1;
}

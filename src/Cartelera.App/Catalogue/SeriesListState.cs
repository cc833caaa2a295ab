namespace Cartelera.App.Catalogue;

/// <summary>The one series store record of a run, shared by every <see cref="SeriesList"/> component.</summary>
public sealed class SeriesListState
{
    public List<string> series = new();
    public string currentSerie = string.Empty;
    public int currentSeason;
    public int chapterNumber;
    public string currentChapter = string.Empty;
    public string nameToShoW = string.Empty;
    public string imageUrl = string.Empty;
    public string chapterDescription = string.Empty;
    public string chapterLink = string.Empty;
    public string chapterLink2 = string.Empty;
    public bool onlineData;
    public bool castellano;
}

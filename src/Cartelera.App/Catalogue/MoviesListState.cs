namespace Cartelera.App.Catalogue;

/// <summary>The one film store record of a run, shared by every <see cref="MoviesList"/> component.</summary>
public sealed class MoviesListState
{
    public Dictionary<string, string> movies = new(StringComparer.Ordinal);
    public Dictionary<string, string> movies2 = new(StringComparer.Ordinal);
    public Dictionary<string, string> movies3 = new(StringComparer.Ordinal);
    public string currentMovie = string.Empty;
    public string imgUrl = string.Empty;
    public string languageLink = string.Empty;
    public bool addRecentMovie;
    public bool secServer;
    public bool languages;
    public bool onlineData;
    public bool onlineSaga;
}

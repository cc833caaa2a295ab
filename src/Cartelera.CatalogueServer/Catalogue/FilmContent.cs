namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>A validated film: language mode 0 or 1, its three links (Castilian, Latin-American, English) and genres.</summary>
public sealed record FilmContent(
    string Key,
    string Name,
    string Synopsis,
    int Mode,
    IReadOnlyList<string> Links,
    IReadOnlyList<string> Genres) : ListedTitle(Key, Name, Synopsis);

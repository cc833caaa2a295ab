namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>A film or saga as stored; a saga has mode 2, empty links and no genres.</summary>
public sealed record FilmRecord(
    string Key,
    string Name,
    string Synopsis,
    int Mode,
    string Link1,
    string Link2,
    string Link3,
    IReadOnlyList<string> Genres);

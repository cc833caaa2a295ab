namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>A validated series or anime. <see cref="Castellano"/> marks a Castilian version; it is not a genre.</summary>
public sealed record SeriesContent(
    string Key,
    string Name,
    string Synopsis,
    bool Castellano,
    IReadOnlyList<string> Genres,
    IReadOnlyList<SeasonContent> Seasons);

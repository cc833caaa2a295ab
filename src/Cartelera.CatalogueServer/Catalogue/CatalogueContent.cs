namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>A whole validated catalogue: the film list (newest first), the series list (newest first) and the premiere.</summary>
public sealed record CatalogueContent(
    IReadOnlyList<ListedTitle> Films,
    IReadOnlyList<SeriesContent> Series,
    PremiereContent? Premiere);

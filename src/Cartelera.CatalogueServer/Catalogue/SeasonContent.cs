namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>One season; seasons are numbered by their position, from 1.</summary>
public sealed record SeasonContent(IReadOnlyList<ChapterContent> Chapters);

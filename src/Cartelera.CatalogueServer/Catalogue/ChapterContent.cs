namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>One chapter. A link "0" marks it unavailable; <see cref="CastellanoLink"/> is set only for Castilian series.</summary>
public sealed record ChapterContent(string Synopsis, string Link, string? CastellanoLink);

/*
 * Carries one chapter's synopsis and links; only CastellanoLink may be null.
 */
namespace Cartelera.CatalogueServer.Catalogue;

public sealed record ChapterRecord(string Synopsis, string Link, string? CastellanoLink);

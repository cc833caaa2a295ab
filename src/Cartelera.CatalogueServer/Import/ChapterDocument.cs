/*
 * Carries one chapter as written; missing fields stay null for CatalogueValidator to judge.
 */
namespace Cartelera.CatalogueServer.Import;

internal sealed class ChapterDocument
{
    public string? Synopsis { get; set; }

    public string? Link { get; set; }

    public string? CastellanoLink { get; set; }
}

/*
 * Holds a season's chapters; the list and its entries may be null.
 */
namespace Cartelera.CatalogueServer.Import;

internal sealed class SeasonDocument
{
    public List<ChapterDocument?>? Chapters { get; set; }
}

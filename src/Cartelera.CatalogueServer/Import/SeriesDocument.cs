/*
 * Holds one series with nullable values throughout, so that an absent one differs from an empty
 * text or from false.
 */
namespace Cartelera.CatalogueServer.Import;

internal sealed class SeriesDocument
{
    public string? Key { get; set; }

    public string? Name { get; set; }

    public string? Synopsis { get; set; }

    public bool? Castellano { get; set; }

    public List<string?>? Genres { get; set; }

    public List<SeasonDocument?>? Seasons { get; set; }
}

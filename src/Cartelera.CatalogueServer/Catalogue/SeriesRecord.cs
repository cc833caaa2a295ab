/*
 * Carries a series' key, Castilian flag and genres, without name or seasons.
 */
namespace Cartelera.CatalogueServer.Catalogue;

public sealed record SeriesRecord(string Key, bool Castellano, IReadOnlyList<string> Genres);

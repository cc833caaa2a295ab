/*
 * Pairs a key with a name; two entries are equal when both strings match.
 */
namespace Cartelera.CatalogueServer.Catalogue;

public sealed record ListEntry(string Key, string Name);

/*
 * Carries a premiere's title, description and link, all declared non-nullable.
 */
namespace Cartelera.CatalogueServer.Catalogue;

public sealed record PremiereContent(string Title, string Description, string Link);

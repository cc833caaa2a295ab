/*
 * Holds the three texts of a premiere, each null until set.
 */
namespace Cartelera.CatalogueServer.Import;

internal sealed class PremiereDocument
{
    public string? Title { get; set; }

    public string? Description { get; set; }

    public string? Link { get; set; }
}

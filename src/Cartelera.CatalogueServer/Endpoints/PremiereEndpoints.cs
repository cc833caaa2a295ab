using Cartelera.CatalogueServer.Catalogue;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>The premiere file (a link, or "$" for none) and the premiere description (title + "$" + description).</summary>
internal static class PremiereEndpoints
{
    public const string PremiereFile = "/Estreno2.txt";

    public static void Map(IEndpointRouteBuilder app, string basePath, string descriptionPath)
    {
        app.MapGet(basePath + PremiereFile, async (CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.PremiereLinkAsync(ct)));
        app.MapGet(descriptionPath, async (CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.PremiereDescriptionAsync(ct)));
    }
}

using Cartelera.CatalogueServer.Catalogue;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>The premiere file (a link, or "$" for none) and the premiere description (title + "$" + description).</summary>
internal static class PremiereEndpoints
{
    public const string PremiereFile = "/Estreno2.txt";

    public static void Map(IEndpointRouteBuilder app, string basePath, string descriptionPath)
    {
        CatalogueEndpoints.Map(app, basePath + PremiereFile, AnswerKind.PremiereLink, null, null);
        CatalogueEndpoints.Map(app, descriptionPath, AnswerKind.PremiereDescription, null, null);
    }
}

using Cartelera.CatalogueServer.Catalogue;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>The premiere file (a link, or "$" for none) and the premiere description (title + "$" + description).</summary>
internal static class PremiereEndpoints
{
    public const string PremiereFile = "/Estreno2.txt";

    public static void Map(IEndpointRouteBuilder app, CatalogueForms forms, string basePath, string descriptionPath)
    {
        forms.Map(app, basePath + PremiereFile, AnswerKind.PremiereLink, null, null);
        forms.Map(app, descriptionPath, AnswerKind.PremiereDescription, null, null);
    }
}

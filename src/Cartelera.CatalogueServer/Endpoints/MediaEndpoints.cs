using Cartelera.CatalogueServer.Media;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>The media files that "media:", "media-tls:" and site links point at, with range requests so that a player can seek.</summary>
internal static class MediaEndpoints
{
    public static void Map(IEndpointRouteBuilder app, string basePath)
    {
        app.MapMethods(basePath + "/{name}", ["GET", "HEAD"], (string name, MediaLibrary media) =>
        {
            var path = media.Find(name);
            return path is null
                ? Results.NotFound()
                : Results.File(path, MediaLibrary.ContentTypeOf(name), enableRangeProcessing: true);
        });

        // The product site's names, such as "El faro del norte.mp4"; routing has already decoded "%20".
        app.MapMethods(basePath + "/" + SiteAliases.Folder + "/{name}", ["GET", "HEAD"], (string name, MediaLibrary media) =>
        {
            var path = media.FindOnSite(name);
            return path is null
                ? Results.NotFound()
                : Results.File(path, MediaLibrary.ContentTypeOf(name), enableRangeProcessing: true);
        });
    }
}

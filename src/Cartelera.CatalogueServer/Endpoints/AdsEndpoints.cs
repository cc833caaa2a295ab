using Cartelera.CatalogueServer.Ads;
using Cartelera.CatalogueServer.Catalogue;
using Cartelera.CatalogueServer.Media;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>
/// The advertisement for the app's rewarded videos: JSON {"title", "clip", "link"}, or 204 No Content when there
/// is none (turned off, or no clip to offer).
/// </summary>
internal static class AdsEndpoints
{
    public const string CreativePath = "/creative";

    public static void Map(IEndpointRouteBuilder app, string basePath, bool enabled)
    {
        app.MapMethods(basePath + CreativePath, ReadMethods.GetAndHead, (MediaLibrary media, PublicLinks links) =>
            enabled && new HouseCreatives(media, links).Next() is { } creative
                ? Results.Json(creative)
                : Results.NoContent());
    }
}

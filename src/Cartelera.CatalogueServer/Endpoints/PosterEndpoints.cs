using Cartelera.CatalogueServer.Posters;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>The poster host: JPEG posters by name; a name it does not have is a 404.</summary>
internal static class PosterEndpoints
{
    public const string TitlesPath = "/wp-content/M5HC1PW7/";
    public const string UploadsPath = "/wp-content/uploads/R2SBMDD_RHyF4/";

    public static void Map(IEndpointRouteBuilder app, string basePath)
    {
        app.MapGet(basePath + TitlesPath + "{file}", (string file, PosterStore posters, CancellationToken ct) =>
            ServeAsync(PosterFolder.Titles, file, posters, ct));
        app.MapGet(basePath + UploadsPath + "{file}", (string file, PosterStore posters, CancellationToken ct) =>
            ServeAsync(PosterFolder.Uploads, file, posters, ct));
    }

    private static async Task<IResult> ServeAsync(PosterFolder folder, string file, PosterStore posters, CancellationToken ct)
    {
        if (!file.EndsWith(".jpg", StringComparison.Ordinal))
        {
            return Results.NotFound();
        }

        var path = await posters.GetPosterFileAsync(folder, file[..^4], ct);
        return path is null ? Results.NotFound() : Results.File(path, "image/jpeg");
    }
}

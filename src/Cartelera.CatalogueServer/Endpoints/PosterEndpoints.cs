using Cartelera.CatalogueServer.Posters;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>The poster host: JPEG posters by name; a name it does not have is a 404.</summary>
internal static class PosterEndpoints
{
    public const string TitlesPath = "/wp-content/M5HC1PW7/";
    public const string UploadsPath = "/wp-content/uploads/R2SBMDD_RHyF4/";

    /// <summary>How long a cache may serve a poster without asking: a renamed title gets its new poster within it.</summary>
    public const int MaxAge = 300;

    private static readonly Microsoft.Extensions.Primitives.StringValues CacheControl = "public, max-age=300";

    public static void Map(IEndpointRouteBuilder app, string basePath)
    {
        app.MapMethods(basePath + TitlesPath + "{file}", ReadMethods.GetAndHead, (string file, PosterStore posters, CancellationToken ct) =>
            ServeAsync(PosterFolder.Titles, file, posters, ct));
        app.MapMethods(basePath + UploadsPath + "{file}", ReadMethods.GetAndHead, (string file, PosterStore posters, CancellationToken ct) =>
            ServeAsync(PosterFolder.Uploads, file, posters, ct));
    }

    private static async Task<IResult> ServeAsync(PosterFolder folder, string file, PosterStore posters, CancellationToken ct)
    {
        if (!file.EndsWith(".jpg", StringComparison.Ordinal))
        {
            return Results.NotFound();
        }

        var poster = await posters.GetPosterAsync(folder, file[..^4], ct);
        return poster is null ? Results.NotFound() : new PosterResult(poster);
    }

    /// <summary>A poster from memory: a cache may keep it for <see cref="MaxAge"/> seconds, then asks with its validator.</summary>
    private sealed class PosterResult(PosterFile poster) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            var headers = context.Response.Headers;
            headers.CacheControl = CacheControl;
            headers.ETag = poster.ETag;
            if (TextResults.Matches(context.Request.Headers.IfNoneMatch, poster.ETag))
            {
                context.Response.StatusCode = StatusCodes.Status304NotModified;
                return Task.CompletedTask;
            }

            headers.ContentType = "image/jpeg";
            context.Response.ContentLength = poster.Body.Length;
            return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(poster.Body, context.RequestAborted).AsTask();
        }
    }
}

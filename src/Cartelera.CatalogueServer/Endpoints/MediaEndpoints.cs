using Cartelera.CatalogueServer.Media;
using Microsoft.Net.Http.Headers;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>The media files that "media:", "media-tls:" and site links point at, with range requests so that a player can seek.</summary>
internal static class MediaEndpoints
{
    /// <summary>How long a cache may keep a media file without asking again.</summary>
    public const string CacheControl = "public, max-age=3600";

    /// <summary>Appended to a media file's name: the index of the subtitle files beside it.</summary>
    public const string SubtitleIndexSuffix = ".subtitulos";

    public static void Map(IEndpointRouteBuilder app, string basePath)
    {
        app.MapMethods(basePath + "/{name}", ReadMethods.GetAndHead, (string name, MediaLibrary media, HttpContext context) =>
            name.EndsWith(SubtitleIndexSuffix, StringComparison.Ordinal)
                ? SubtitleIndex(media, name[..^SubtitleIndexSuffix.Length])
                : Serve(media.Find(name), name, context));

        // The product site's names, such as "El faro del norte.mp4"; routing has already decoded "%20".
        app.MapMethods(basePath + "/" + SiteAliases.Folder + "/{name}", ReadMethods.GetAndHead, (string name, MediaLibrary media, HttpContext context) =>
            Serve(media.FindOnSite(name), name, context));
    }

    private static IResult SubtitleIndex(MediaLibrary media, string mediaName) =>
        media.SubtitleIndexOf(mediaName) is { } index ? Results.Text(index, "text/plain; charset=utf-8") : Results.NotFound();

    private static IResult Serve(string? path, string name, HttpContext context)
    {
        var info = path is null ? null : new FileInfo(path);
        if (info is null || !info.Exists)
        {
            return Results.NotFound();
        }

        // Size and write time, as a static file server names them: the same file in a shared folder gives every
        // instance the same validator, without reading it.
        var written = info.LastWriteTimeUtc;
        var tag = new EntityTagHeaderValue($"\"{info.Length:x}-{written.Ticks:x}\"");
        context.Response.Headers.CacheControl = CacheControl;

        // A range in any unit but bytes is ignored: the whole file, 200 (the file helper would cut it anyway).
        if (context.Request.Headers.Range.Count > 0 && !IsByteRange(context.Request.Headers.Range))
        {
            context.Request.Headers.Remove(HeaderNames.Range);
        }

        return Results.File(info.FullName, MediaLibrary.ContentTypeOf(name), lastModified: written, entityTag: tag, enableRangeProcessing: true);
    }

    private static bool IsByteRange(Microsoft.Extensions.Primitives.StringValues range) =>
        range.Count == 1
        && RangeHeaderValue.TryParse(range[0], out var parsed)
        && string.Equals(parsed.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase);
}

using System.Text;
using Cartelera.CatalogueServer.Catalogue;
using Microsoft.Extensions.Primitives;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>
/// Text answers as the app's parsers need them: UTF-8 without byte-order mark, exact bytes, Content-Length; with a
/// strong validator, "no-cache" (a cache keeps them but asks again each time) and a gzip form for clients that ask.
/// </summary>
internal static class TextResults
{
    public const string ContentType = "text/plain; charset=utf-8";

    public static readonly StringValues NoCache = "no-cache";

    private static readonly StringValues ContentTypeValue = ContentType;
    private static readonly StringValues VaryValue = "Accept-Encoding";
    private static readonly StringValues GzipValue = "gzip";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The text, or 404 when there is none (an unknown title or season).</summary>
    public static IResult TextOrNotFound(string? text) =>
        text is null ? Results.NotFound() : Results.Bytes(Utf8.GetBytes(text), ContentType);

    /// <summary>The answer, or 404 when there is none.</summary>
    public static IResult Answer(CachedAnswer? answer) => new AnswerResult(answer);

    /// <summary>Writes the answer (with its validator, 304 when the client has it), or 404 when there is none.</summary>
    public static Task WriteAsync(HttpContext context, CachedAnswer? answer)
    {
        var request = context.Request;
        var response = context.Response;
        var headers = response.Headers;
        headers.CacheControl = NoCache;
        headers[CacheUntil.Header] = CacheUntil.EndOfThisSecond();
        if (answer is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        var gzip = answer.Compressible && AcceptsGzip(request.Headers.AcceptEncoding);
        var etag = gzip ? answer.GzipETag : answer.ETag;
        headers.ETag = gzip ? (StringValues)etag : answer.ETagHeader;
        if (answer.Compressible)
        {
            headers.Vary = VaryValue;
        }

        if (request.Headers.IfNoneMatch.Count > 0 && Matches(request.Headers.IfNoneMatch, etag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }

        var body = gzip ? answer.Gzip : answer.Body;
        headers.ContentType = ContentTypeValue;
        if (gzip)
        {
            headers.ContentEncoding = GzipValue;
        }

        response.ContentLength = body.Length;
        return HttpMethods.IsHead(request.Method) ? Task.CompletedTask : response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    /// <summary>Whether an If-None-Match header names this validator (or is "*"); weak forms match too.</summary>
    public static bool Matches(StringValues ifNoneMatch, string etag)
    {
        foreach (var value in ifNoneMatch)
        {
            if (value is null)
            {
                continue;
            }

            foreach (var part in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var tag = part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part;
                if (tag == "*" || tag == etag)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Whether Accept-Encoding names gzip with a weight above zero ("gzip;level=9;q=0" refuses it).</summary>
    internal static bool AcceptsGzip(StringValues acceptEncoding)
    {
        foreach (var value in acceptEncoding)
        {
            if (value is null)
            {
                continue;
            }

            foreach (var part in value.Split(',', StringSplitOptions.TrimEntries))
            {
                var fields = part.Split(';', StringSplitOptions.TrimEntries);
                if (!fields[0].Equals("gzip", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                foreach (var field in fields.AsSpan(1))
                {
                    var equals = field.IndexOf('=', StringComparison.Ordinal);
                    if (equals > 0 && field[..equals].Trim().Equals("q", StringComparison.OrdinalIgnoreCase))
                    {
                        // A weight that does not parse is not a refusal.
                        return !double.TryParse(field[(equals + 1)..].Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var weight)
                            || weight > 0;
                    }
                }

                return true;
            }
        }

        return false;
    }

    private sealed class AnswerResult(CachedAnswer? answer) : IResult
    {
        public Task ExecuteAsync(HttpContext context) => WriteAsync(context, answer);
    }
}

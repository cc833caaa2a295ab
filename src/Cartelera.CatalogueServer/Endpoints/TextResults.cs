using System.Text;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>Text answers as the app's parsers need them: UTF-8 without byte-order mark, exact bytes, Content-Length.</summary>
internal static class TextResults
{
    public const string ContentType = "text/plain; charset=utf-8";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The text, or 404 when there is none (an unknown title or season).</summary>
    public static IResult TextOrNotFound(string? text) =>
        text is null ? Results.NotFound() : Results.Bytes(Utf8.GetBytes(text), ContentType);
}

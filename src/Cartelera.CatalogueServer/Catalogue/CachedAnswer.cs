using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace Cartelera.CatalogueServer.Catalogue;

/// <summary>The request forms whose answers are kept per catalogue version.</summary>
internal enum AnswerKind
{
    FilmList,
    SeriesList,
    FilmInfo,
    SagaFilmLinks,
    Synopsis,
    SagaFilmList,
    SeriesGenres,
    SeasonCount,
    ChapterCount,
    ChapterData,
    CastellanoChapterData,
    PremiereLink,
    PremiereDescription,
}

/// <summary>A request form with its (already checked) key name and season number.</summary>
internal readonly record struct AnswerKey(AnswerKind Kind, string Key, int Season);

/// <summary>
/// The bytes of one answer and their strong validator, built once; the gzip form is made on the first request that
/// accepts it and has a validator of its own (it is another representation).
/// </summary>
internal sealed class CachedAnswer
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private byte[]? _gzip;

    public CachedAnswer(byte[] body, string etag)
    {
        Body = body;
        ETag = etag;
        ETagHeader = etag;
        ContentLength = body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public byte[] Body { get; }

    /// <summary>Quoted strong validator, such as "\"v3-1f2e…\"".</summary>
    public string ETag { get; }

    public StringValues ETagHeader { get; }

    public StringValues ContentLength { get; }

    /// <summary>Whether a gzip form pays (short answers grow when compressed).</summary>
    public bool Compressible => Body.Length >= 256;

    public string GzipETag => ETag[..^1] + "-gz\"";

    public byte[] Gzip
    {
        get
        {
            if (_gzip is null)
            {
                using var buffer = new MemoryStream();
                using (var gzip = new GZipStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
                {
                    gzip.Write(Body);
                }

                _gzip = buffer.ToArray();
            }

            return _gzip;
        }
    }

    /// <summary>A text answer of a catalogue version: its validator names the version and the bytes.</summary>
    public static CachedAnswer ForText(long version, string text)
    {
        var body = Utf8.GetBytes(text);
        return new CachedAnswer(body, $"\"v{version}-{Hash(body)}\"");
    }

    /// <summary>Sixteen hex digits of the bytes' SHA-256: the same bytes give the same validator on every instance.</summary>
    public static string Hash(ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(bytes, digest);
        return Convert.ToHexStringLower(digest[..8]);
    }
}

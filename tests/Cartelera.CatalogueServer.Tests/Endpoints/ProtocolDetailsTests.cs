/*
 * Sends requests to one running server, taken from the class fixture, and checks the status,
 * headers and body of the answers. Two theories draw their cases from the static tables
 * AcceptEncodings and ReadPaths; the range cases stand inline. Tests that need nginx start their
 * own in front of that server, on a free port, and dispose of it at the end, while the server
 * belongs to the fixture. The tests send GET and HEAD requests, and none depends on another's
 * result.
 */
using System.Net;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>
/// The finer points of HTTP, asked of an instance directly and through nginx with the documented configuration:
/// a refused gzip in each of its spellings, HEAD on every path, and a range in a unit other than bytes.
/// </summary>
public sealed class ProtocolDetailsTests : IClassFixture<FixtureServerFixture>
{
    // Long enough to be compressed.
    private const string Chapters = "/BaseDatos/LlenarCapis.php?serie=LunaCelestial&temp=1";

    private readonly RunningServer _server;

    public ProtocolDetailsTests(FixtureServerFixture fixture)
    {
        _server = fixture.Server;
    }

    /// <summary>
    /// Pairs an Accept-Encoding text with whether the answer must be gzip. The refused spellings
    /// vary the space before q, the number of zeros, the case and the parameters in between;
    /// "x-gzip" and "deflate" must not count as gzip either.
    /// </summary>
    public static TheoryData<string, bool> AcceptEncodings => new()
    {
        { "gzip;q=0", false },
        { "gzip; q=0", false },
        { "gzip;q=0.0", false },
        { "deflate, gzip;q=0", false },
        { "gzip;level=9;q=0", false },
        { "GZIP;Q=0.000", false },
        { "gzip", true },
        { "gzip;q=0.5", true },
        { "deflate, gzip", true },
        { "gzip;level=9", true },
        { "x-gzip", false },
        { "deflate", false },
    };

    [Theory]
    [MemberData(nameof(AcceptEncodings))]
    public async Task AcceptEncoding_GzipOnlyWhenItsWeightIsAboveZero_FromTheInstanceAndThroughNginx(string acceptEncoding, bool gzip)
    {
        // This text is the reference: whichever form an answer takes, its decoded body must equal
        // it.
        var plain = await _server.GetTextAsync(Chapters);
        // Guards the cases that expect gzip: if the fixture's answer shrank, they would fail for
        // its size and not for the header.
        Assert.True(plain.Length >= 256, "the chapter answer is too short to be compressed");
        await using var nginx = await NginxServer.StartAsync([_server.Host.ListeningUrl.Port], NginxServer.FreePort());
        using var viaNginx = new HttpClient { BaseAddress = nginx.Url };
        foreach (var client in new[] { _server.Client, viaNginx })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Chapters);
            // Added without validation so that the spelling goes out as written, such as
            // "GZIP;Q=0.000".
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
            using var response = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // Contains compares whole encoding names, so "x-gzip" in the answer would not pass for
            // "gzip".
            Assert.Equal(gzip, response.Content.Headers.ContentEncoding.Contains("gzip"));
            var body = await response.Content.ReadAsByteArrayAsync();
            var text = gzip
                ? await new StreamReader(new System.IO.Compression.GZipStream(new MemoryStream(body), System.IO.Compression.CompressionMode.Decompress)).ReadToEndAsync()
                : System.Text.Encoding.UTF8.GetString(body);
            Assert.Equal(plain, text);
        }
    }

    public static TheoryData<string> ReadPaths => new()
    {
        "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php",
        "/BaseDatos/PeliculasGenerosEnlaces.php?peli=Sol",
        "/BaseDatos/PeliculasGenerosEnlaces.php?peli=Nadie",
        "/BaseDatos/NumCapi.php?serie=Abc&temp=1",
        "/Estreno2.txt",
        "/Estreno2Descripcion.txt",
        "/wp-content/M5HC1PW7/Sol.jpg",
        "/wp-content/uploads/R2SBMDD_RHyF4/Temporada1.jpg",
        "/update/Cartelera.txt",
        "/update/Cartelera.apk",
        "/media/clip01.mp4",
        "/ads/creative",
        "/health",
    };

    [Theory]
    [MemberData(nameof(ReadPaths))]
    public async Task Head_AnswersAsGetDoes_WithoutTheBody(string path)
    {
        // GET is the measure for HEAD here, so a path need not answer 200 to be in the table.
        using var get = await _server.Client.GetAsync(path);
        using var head = await _server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
        Assert.Equal(get.StatusCode, head.StatusCode);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal(get.Content.Headers.ContentType?.ToString(), head.Content.Headers.ContentType?.ToString());
        // Two missing ETags are equal, so a path without one passes as long as both methods leave
        // it out.
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        // The health text and the advertisement (one of several creatives) may differ from one request to the next.
        if (path is not ("/health" or "/ads/creative") && get.StatusCode == HttpStatusCode.OK)
        {
            // HEAD states the length of the body it leaves out, so the header is compared although
            // the body read above is empty.
            Assert.Equal(get.Content.Headers.ContentLength, head.Content.Headers.ContentLength);
        }
    }

    [Fact]
    public async Task Head_ThroughNginx_AnswersAsDirectly()
    {
        await using var nginx = await NginxServer.StartAsync([_server.Host.ListeningUrl.Port], NginxServer.FreePort());
        using var client = new HttpClient { BaseAddress = nginx.Url };
        foreach (var path in new[] { "/BaseDatos/PeliculasGenerosEnlaces.php?peli=Sol", "/wp-content/M5HC1PW7/Sol.jpg", "/media/clip01.mp4" })
        {
            using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }
    }

    /// <summary>
    /// A range in an unknown unit is ignored and the file comes whole with 200; the unit "bytes"
    /// matches in either case and gives 206.
    /// </summary>
    [Theory]
    [InlineData("items=0-10", HttpStatusCode.OK)]
    [InlineData("lines=0-10", HttpStatusCode.OK)]
    [InlineData("bytes=0-10", HttpStatusCode.PartialContent)]
    [InlineData("BYTES=0-10", HttpStatusCode.PartialContent)]
    public async Task Range_InAnotherUnitThanBytes_GetsTheWholeFile(string range, HttpStatusCode expected)
    {
        var whole = await _server.Client.GetByteArrayAsync("/media/clip01.mp4");
        using var request = new HttpRequestMessage(HttpMethod.Get, "/media/clip01.mp4");
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _server.Client.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        // Both ends of a byte range count, so 0-10 is 11 bytes.
        Assert.Equal(expected == HttpStatusCode.OK ? whole.Length : 11, body.Length);
    }
}

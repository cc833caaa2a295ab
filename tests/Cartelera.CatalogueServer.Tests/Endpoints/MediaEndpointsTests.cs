using System.Net;
using System.Net.Http.Headers;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

public sealed class MediaEndpointsTests : IClassFixture<FixtureServerFixture>
{
    private readonly RunningServer _server;

    public MediaEndpointsTests(FixtureServerFixture fixture)
    {
        _server = fixture.Server;
    }

    [Fact]
    public async Task WholeFile_Is200WithLengthAndVideoType()
    {
        var expected = await File.ReadAllBytesAsync(Path.Combine(CatalogueServerHost.DefaultMediaDirectory, "clip01.mp4"));

        using var response = await _server.Client.GetAsync("/media/clip01.mp4");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        // Accept-Ranges tells a player that it may seek, which the partial requests below rely on.
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The cases are the first 100 bytes, a single byte, and an open range from 5000 to the end.
    /// The clip must be longer than 5000 bytes for the last one to be satisfiable.
    /// </summary>
    [Theory]
    [InlineData(0L, 99L)]
    [InlineData(1000L, 1000L)]
    [InlineData(5000L, null)]
    public async Task Range_Is206WithContentRangeAndExactlyThoseBytes(long from, long? to)
    {
        var file = await File.ReadAllBytesAsync(Path.Combine(CatalogueServerHost.DefaultMediaDirectory, "clip02.mp4"));
        // Both ends of an HTTP range are inclusive, so an open range ends at length minus one.
        var last = to ?? file.Length - 1;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/media/clip02.mp4");
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal($"bytes {from}-{last}/{file.Length}", response.Content.Headers.ContentRange?.ToString());
        // A C# range excludes its end, hence last + 1: bytes 0-99 become file[0..100], which is
        // 100 bytes.
        Assert.Equal(file[(int)from..(int)(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("clip07.mp4", 200, "es|clip07.es.srt\n")]
    [InlineData("clip01.mp4", 404, "")]
    [InlineData("absent.mp4", 404, "")]
    [InlineData("..%2Fclip07.mp4", 404, "")]
    public async Task SubtitleIndex_ListsTheFilesBesideAMediaFile_Or404(string name, int status, string body)
    {
        using var response = await _server.Client.GetAsync("/media/" + name + ".subtitulos");

        Assert.Equal(status, (int)response.StatusCode);
        if (status == 200)
        {
            Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(body, await response.Content.ReadAsStringAsync());
            using var file = await _server.Client.GetAsync("/media/clip07.es.srt");
            Assert.Equal(HttpStatusCode.OK, file.StatusCode);
            Assert.Contains("-->", await file.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task RangePastTheEnd_IsNotSatisfiable()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/media/clip03.mp4");
        // The start must lie beyond the end of clip03.mp4; a clip larger than 50 MB would turn
        // this into an ordinary partial answer.
        request.Headers.Range = new RangeHeaderValue(50_000_000, null);

        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    /// <summary>
    /// Besides an unknown name and an empty one, the cases hide the way out of the folder behind an
    /// encoded slash and behind encoded dots. Only 404 is accepted here, not 400.
    /// </summary>
    [Theory]
    [InlineData("/media/nada.mp4")]
    [InlineData("/media/..%2Fcatalogue.db")]
    [InlineData("/media/%2E%2E%2F%2E%2E%2Fetc%2Fpasswd")]
    [InlineData("/media/.hidden")]
    [InlineData("/media/")]
    public async Task NameOutsideTheMediaFolder_IsNotFound(string path)
    {
        Assert.Equal(404, await _server.GetStatusAsync(path));
    }
}

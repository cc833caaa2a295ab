/*
 * Requests the ad creative from running servers under different options and checks the JSON or the
 * empty answer. The creative carries a title, a link and a clip address, which is built from the
 * public base address and the media path. When ads are off or the clip is missing from the media
 * folder, the endpoint answers 204, whereas moving it with AdsBasePath leaves 404 at the old path.
 */
using System.Net;
using System.Text.Json;
using Cartelera.CatalogueServer.Ads;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

public sealed class AdsEndpointsTests
{
    [Fact]
    public async Task Creative_IsJsonWhoseClipLinkPlaysFromTheMediaPath()
    {
        await using var server = await RunningServer.StartAsync("catalogue.json");

        using var response = await server.Client.GetAsync("/ads/creative");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var clip = json.RootElement.GetProperty("clip").GetString()!;
        Assert.Equal(server.Link(HouseCreatives.ClipName), clip);
        Assert.Equal(HouseCreatives.Title, json.RootElement.GetProperty("title").GetString());
        Assert.StartsWith("http://", json.RootElement.GetProperty("link").GetString(), StringComparison.Ordinal);

        // The clip link must answer ranges, or the player could not seek in it.
        using var request = new HttpRequestMessage(HttpMethod.Get, clip);
        // Both ends are inclusive, so this asks for the first 100 bytes. A server that ignored
        // ranges would answer 200 with the whole clip instead of 206.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 99);
        using var part = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("video/mp4", part.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task TurnedOff_AnswersNoContent()
    {
        await using var server = await RunningServer.StartAsync("catalogue.json", o => o.AdsEnabled = false);

        using var response = await server.Client.GetAsync("/ads/creative");
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task MediaFolderWithoutTheClip_AnswersNoContent()
    {
        var empty = Directory.CreateTempSubdirectory("cartelera-no-ads-").FullName;
        // The server is declared inside the try, so it is disposed before the finally block
        // deletes its media folder.
        try
        {
            await using var server = await RunningServer.StartAsync("catalogue.json", o => o.MediaDirectory = empty);

            Assert.Equal(204, await server.GetStatusAsync("/ads/creative"));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    [Fact]
    public async Task BasePath_MovesTheEndpointAndTheClipFollowsThePublicLink()
    {
        await using var server = await RunningServer.StartAsync("catalogue.json", o =>
        {
            // Given without slashes, yet served as /publicidad/creative.
            o.AdsBasePath = "publicidad";
            o.PublicBaseUrl = "http://cartelera.example:9000";
        });

        Assert.Equal(404, await server.GetStatusAsync("/ads/creative"));
        // GetStringAsync throws on a status that is not a success, so this also proves that the
        // endpoint moved.
        using var json = JsonDocument.Parse(await server.Client.GetStringAsync("/publicidad/creative"));
        Assert.Equal("http://cartelera.example:9000/media/" + HouseCreatives.ClipName, json.RootElement.GetProperty("clip").GetString());
    }
}

/*
 * Follows stored links the way the app does: a film's info is asked for, a link is taken from its
 * fields, and that link is loaded and compared with the clip on disk. The tests that only read
 * share the fixture's server, whose TLS listener is on. Tests that need other options or a restart
 * start their own server and dispose of it. TLS clients are built from a key hash, which decides
 * whether the listener's certificate is accepted.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>Site links under the media path and "media-tls:" links through the TLS listener, as the web view opens them.</summary>
public sealed class WebLinkEndpointsTests : IClassFixture<SampleServerFixture>
{
    private readonly RunningServer _server;

    public WebLinkEndpointsTests(SampleServerFixture fixture)
    {
        _server = fixture.Server;
    }

    private static byte[] Clip(string name) => File.ReadAllBytes(Path.Combine(CatalogueServerHost.DefaultMediaDirectory, name));

    /// <summary>
    /// The answer is split at "|"; field 0 is the language mode and fields 1 to 3 are the links.
    /// Index 1 of the result is thus the second link, the same one that other tests here read as
    /// field 2 of the whole answer.
    /// </summary>
    private async Task<string[]> LinksOf(string key) =>
        (await _server.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=" + key)).Split('|')[1..4];

    [Fact]
    public async Task SiteLink_GoesOutAsStored_AndPlaysUnderTheMediaPathWithSpacesAsPercent20()
    {
        var link = (await LinksOf("ElFaroDelNorte"))[1];
        Assert.Equal("brisvalen/El faro del norte.mp4", link);

        // What the app loads: its base link (origin + "/media/") + the link, each space as "%20".
        using var response = await _server.Client.GetAsync(new Uri(_server.Host.BaseUrl, "media/" + link.Replace(" ", "%20", StringComparison.Ordinal)));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Clip("clip01.mp4"), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task SiteLink_AnswersRangeRequests()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/media/brisvalen/Noches%20de%20Cadiz.mp4");
        request.Headers.Range = new RangeHeaderValue(100, 199);

        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // An HTTP range includes both ends while a C# range leaves out its end, so bytes 100-199
        // and [100..200] are the same 100 bytes.
        Assert.Equal(Clip("clip04.mp4")[100..200], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// A site name must match exactly. The cases are an unknown name, a clip's own file name under
    /// the site folder, a known name in the wrong letter case, encoded steps out of the folder, and
    /// a known name without its site folder.
    /// </summary>
    [Theory]
    [InlineData("/media/brisvalen/Nada.mp4")]
    [InlineData("/media/brisvalen/clip01.mp4")]
    [InlineData("/media/brisvalen/el%20faro%20del%20norte.mp4")]
    [InlineData("/media/brisvalen/..%2Fclip01.mp4")]
    [InlineData("/media/brisvalen/%2E%2E%2F%2E%2E%2Fcatalogue.db")]
    [InlineData("/media/El%20faro%20del%20norte.mp4")]
    public async Task SiteNameNotInTheTable_IsNotFound(string path)
    {
        Assert.Equal(404, await _server.GetStatusAsync(path));
    }

    [Fact]
    public async Task TlsLink_NamesTheLoopbackNameAndPlaysThroughTheListenerWithTheTrustedKey()
    {
        var host = _server.Host;
        var link = (await LinksOf("LuzDeInvierno"))[1];
        Assert.Equal($"https://u.localhost:{host.TlsListeningUrl!.Port}/media/clip03.mp4", link);
        // Differing ports show that the link leads to the separate TLS listener and not to the
        // plain one.
        Assert.NotEqual(host.ListeningUrl.Port, host.TlsListeningUrl.Port);

        using var client = TlsClient.For(host, host.TlsKeyHash);
        using var response = await client.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Clip("clip03.mp4"), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task TlsListener_IsNotTrustedByTheSystem_NorByAnotherKeyHash()
    {
        var host = _server.Host;
        var link = $"https://u.localhost:{host.TlsListeningUrl!.Port}/media/clip03.mp4";

        using var system = TlsClient.For(host, trustedKeyHash: null);
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => system.GetAsync(link));
        // The inner exception matters: an HttpRequestException alone could also come from a
        // refused connection or a name that does not resolve.
        Assert.IsType<AuthenticationException>(refused.InnerException);

        using var other = TlsClient.For(host, Convert.ToBase64String(new byte[32]));
        await Assert.ThrowsAsync<HttpRequestException>(() => other.GetAsync(link));
    }

    [Fact]
    public async Task TlsKey_StaysTheSameWhenTheServerStartsAgainOnItsDataFolder()
    {
        var data = Directory.CreateTempSubdirectory("cartelera-tls-restart-");
        string? first;
        // The first server is disposed at the end of this block, before the second one opens the
        // same folder. The hash must therefore be read inside the block.
        await using (var server = await RunningServer.StartAsync(configure: o => { o.TlsPort = 0; o.DataDirectory = data.FullName; }))
        {
            first = server.Host.TlsKeyHash;
        }

        await using (var again = await RunningServer.StartAsync(configure: o => { o.TlsPort = 0; o.DataDirectory = data.FullName; }))
        {
            // Two servers without a key would both give null and compare equal, so the first hash
            // is checked for null before the comparison.
            Assert.NotNull(first);
            Assert.Equal(first, again.Host.TlsKeyHash);
        }

        data.Delete(recursive: true);
    }

    [Fact]
    public async Task TlsPublicBaseUrl_IsWhatTlsLinksName()
    {
        // TlsPort opens the listener, while TlsPublicBaseUrl only changes the name that links
        // carry. Nothing connects to that name, so it need not resolve. It ends in a slash, yet
        // the link expected below has a single slash before "media".
        await using var server = await RunningServer.StartAsync(configure: o => { o.TlsPort = 0; o.TlsPublicBaseUrl = "https://medios.example:8443/"; });

        var info = await server.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=LuzDeInvierno");
        Assert.Equal("https://medios.example:8443/media/clip03.mp4", info.Split('|')[2]);
        Assert.Equal(new Uri("https://medios.example:8443/"), server.Host.TlsBaseUrl);
    }

    [Fact]
    public async Task WithoutTlsListener_TlsLinksNameThePlainOrigin_AndNoKeyIsMade()
    {
        await using var server = await RunningServer.StartAsync();

        var info = await server.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=LuzDeInvierno");
        Assert.Equal(server.Link("clip03.mp4"), info.Split('|')[2]);
        Assert.Null(server.Host.TlsKeyHash);
        Assert.Null(server.Host.TlsListeningUrl);
        // Looks on disk as well as at the host's properties, since a key could be created there
        // without being exposed.
        Assert.False(Directory.Exists(Path.Combine(server.Directory, "catalogue-data", "tls")));
    }
}

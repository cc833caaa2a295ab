/*
 * Tests which link forms the catalogue importer accepts and where in a catalogue it accepts them.
 * Each test passes one or more links to Check, which wraps them in a minimal catalogue, serialises
 * it to JSON bytes and runs the importer's check against the default media folder. The tests then
 * read either the parsed content or the single reported problem. Links under test sit beside a
 * known good first link unless the first link's own rule is being tested.
 */
using System.Text;
using System.Text.Json;
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Import;
using Cartelera.CatalogueServer.Media;

namespace Cartelera.CatalogueServer.Tests.Import;

/// <summary>The link forms that the web view player opens: site links and links to the TLS listener.</summary>
public sealed class WebLinkFormsTests
{
    /// <summary>
    /// The accepted cases depend on this folder's real contents: the clips, and the names listed in
    /// its brisvalen.txt.
    /// </summary>
    private static readonly MediaLibrary Media = new(CatalogueServerHost.DefaultMediaDirectory);

    /// <summary>
    /// Builds one film whose third link is the literal "empty", plus a series with a single chapter
    /// only when chapter is given. With the defaults, link1 and link2 are the only parts that vary,
    /// so a reported problem can be traced to them.
    /// </summary>
    private static ImportResult Check(string link1, string link2, string premiere = "media:clip02.mp4", string? chapter = null)
    {
        var document = new
        {
            premiere = new { title = "T", description = "D", link = premiere },
            films = new[] { new { key = "Peli", name = "Peli", mode = 0, links = new[] { link1, link2, "empty" } } },
            series = chapter is null
                ? Array.Empty<object>()
                : [new { key = "Serie1", name = "S", genres = new[] { "Drama" }, seasons = new[] { new { chapters = new[] { new { synopsis = "1", link = chapter } } } } }],
        };
        return CatalogueImporter.Check(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(document)), FixedData.Instance, Media.Exists);
    }

    [Theory]
    [InlineData("brisvalen/El faro del norte.mp4")]
    [InlineData("brisvalen/Noches de Cadiz.mp4")]
    [InlineData("media-tls:clip03.mp4")]
    [InlineData("https://u.example/v.mp4")]
    public void WebViewForms_AreAcceptedAsASecondLink(string link)
    {
        // The same link serves as the film's second link and as the chapter's link, so one case
        // covers both places.
        var result = Check("media:clip01.mp4", link, chapter: link);

        Assert.Empty(result.Problems);
        Assert.Equal(link, Assert.IsType<Cartelera.CatalogueServer.Catalogue.FilmContent>(Assert.Single(result.Content!.Films)).Links[1]);
    }

    /// <summary>
    /// The expected text tells which check refused the link. A malformed name fails on its form,
    /// while a well-formed one fails on lookup: clip01.mp4 is accepted as "media:clip01.mp4", yet
    /// "brisvalen/clip01.mp4" is refused because the site table has no such name.
    /// </summary>
    [Theory]
    [InlineData("brisvalen/Nada.mp4", "not in the media folder's brisvalen.txt")]
    [InlineData("brisvalen/../catalogue.db", "not a plain file name")]
    [InlineData("brisvalen/a/b.mp4", "not a plain file name")]
    [InlineData("brisvalen/%2E%2E.mp4", "not a plain file name")]
    [InlineData("brisvalen/ El faro del norte.mp4", "not a plain file name")]
    [InlineData("brisvalen/El faro  del norte.mp4", "not a plain file name")]
    [InlineData("brisvalen/", "not a plain file name")]
    [InlineData("brisvalen/clip01.mp4", "not in the media folder's brisvalen.txt")]
    [InlineData("media:brisvalen.mp4", "holds \"brisvalen\" but is not")]
    [InlineData("http://127.0.0.1:47800/media/brisvalen/x.mp4", "holds \"brisvalen\" but is not")]
    [InlineData("media-tls:nada.mp4", "not in the media folder")]
    [InlineData("media-tls:../catalogue.db", "not a plain file name")]
    [InlineData("media-tls:", "not a plain file name")]
    [InlineData("media:El faro del norte.mp4", "a space")]
    public void BadWebViewForms_AreRefused(string link, string problem)
    {
        // The first link is valid here, so the single problem must come from the second.
        var result = Check("media:clip01.mp4", link);

        Assert.Null(result.Content);
        Assert.Contains(problem, Assert.Single(result.Problems).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SiteLinkAsTheOnlyPlayableLink_IsRefused_TheVideoPlayerCannotOpenIt()
    {
        // This site link is accepted as a second link elsewhere in this class; only its position
        // makes it fail here.
        var result = Check("brisvalen/El faro del norte.mp4", "empty");

        Assert.Contains("the first link must be playable", Assert.Single(result.Problems).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SiteLinkAsThePremiere_IsRefused()
    {
        var result = Check("media:clip01.mp4", "empty", premiere: "brisvalen/El faro del norte.mp4");

        Assert.Contains("only a film or chapter can have", Assert.Single(result.Problems).Message, StringComparison.Ordinal);
    }
}

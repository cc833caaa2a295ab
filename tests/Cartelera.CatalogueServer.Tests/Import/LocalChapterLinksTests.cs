/*
 * Checks where a catalogue document may use a "local:" link and which file names it accepts. Each
 * test passes one chapter link and one film link to Check, which builds a small catalogue around
 * them, serialises it to JSON and runs it through CatalogueImporter.Check. The tests then read the
 * result's problems or its content.
 */
using System.Text;
using System.Text.Json;
using Cartelera.CatalogueServer.Catalogue;
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Import;
using Cartelera.CatalogueServer.Media;

namespace Cartelera.CatalogueServer.Tests.Import;

/// <summary>"local:" + a file name: a chapter the user places in the app's data directory.</summary>
public sealed class LocalChapterLinksTests
{
    private static readonly MediaLibrary Media = new(CatalogueServerHost.DefaultMediaDirectory);

    /// <summary>
    /// A null problem means the link is accepted; otherwise the text must occur in the message.
    /// Case does not matter in the extension, so "Cap.MKV" passes, and the last extension decides,
    /// so "capitulo-A-1-1.mp4.part" fails.
    /// </summary>
    [Theory]
    [InlineData("local:capitulo1.mp4", null)]
    [InlineData("local:Serie_2-x.mkv", null)]
    [InlineData("local:", "names a local file \"\" that is not a plain file name")]
    [InlineData("local:../fuera.mp4", "names a local file \"../fuera.mp4\" that is not a plain file name")]
    [InlineData("local:/etc/passwd", "names a local file \"/etc/passwd\" that is not a plain file name")]
    [InlineData("local:a?b.mp4", "names a local file \"a?b.mp4\" that is not a plain file name")]
    [InlineData("local:sharepoint.mp4", "names a local file \"sharepoint.mp4\" that is not a plain file name")]
    [InlineData("local:Cap.MKV", null)]
    [InlineData("local:prefs.json", "names a local file \"prefs.json\" without a video extension")]
    [InlineData("local:cartelera.log", "names a local file \"cartelera.log\" without a video extension")]
    [InlineData("local:capitulo-A-1-1.mp4.part", "without a video extension")]
    [InlineData("local:listaPelis.txt", "without a video extension")]
    public void AChapterLink_MayNameALocalFile(string link, string? problem)
    {
        // The film keeps a media link, so a single reported problem can be put down to the chapter
        // link.
        var result = Check(link, "media:clip01.mp4");

        if (problem is null)
        {
            Assert.Empty(result.Problems);
            var chapter = Assert.Single(Assert.Single(Assert.Single(result.Content!.Series).Seasons).Chapters);
            Assert.Equal(link, chapter.Link);
            // A local link must come out of Resolve unchanged, without the base URL or the
            // "/media" path put in front.
            Assert.Equal(link, new PublicLinks("/media") { BaseUrl = "http://127.0.0.1:1" }.Resolve(chapter.Link));
        }
        else
        {
            Assert.Contains(problem, Assert.Single(result.Problems).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AFilmLink_CannotNameALocalFile()
    {
        var result = Check("media:clip01.mp4", "local:peli.mp4");

        Assert.Contains("only a chapter can have", Assert.Single(result.Problems).Message, StringComparison.Ordinal);
    }

    private static ImportResult Check(string chapterLink, string filmLink)
    {
        // The serialiser writes these property names as they stand, so they are the JSON keys the
        // importer reads; renaming one changes the document.
        var document = new
        {
            premiere = new { title = "T", description = "D", link = "media:clip02.mp4" },
            films = new[] { new { key = "Peli", name = "Peli", mode = 0, links = new[] { filmLink, "empty", "empty" } } },
            series = new[] { new { key = "Serie1", name = "S", genres = new[] { "Drama" }, seasons = new[] { new { chapters = new[] { new { synopsis = "1", link = chapterLink } } } } } },
        };
        return CatalogueImporter.Check(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(document)), FixedData.Instance, Media.Exists);
    }
}

/*
 * Tests the table that maps site names to media files, and the lookup that MediaLibrary builds on
 * it. Each test has a temporary folder of its own, deleted on Dispose; Load writes the table text
 * there and reads it back through SiteAliases.
 */
using Cartelera.CatalogueServer.Media;

namespace Cartelera.CatalogueServer.Tests.Media;

public sealed class SiteAliasesTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("cartelera-site-");

    public void Dispose() => _folder.Delete(recursive: true);

    private SiteAliases Load(string table)
    {
        File.WriteAllText(Path.Combine(_folder.FullName, SiteAliases.FileName), table);
        return SiteAliases.Load(_folder.FullName);
    }

    [Fact]
    public void Table_MapsNamesWithSpacesToMediaFiles_SkippingCommentsAndBlankLines()
    {
        // The table mixes LF and CRLF endings, and spaced and unspaced equals signs, all of which
        // must parse alike. The null lookup below shows that names are case-sensitive.
        var site = Load("# comentario\n\nEl faro del norte.mp4 = clip01.mp4\r\nOtra-1.mp4=clip02.mp4\n");

        Assert.Equal("clip01.mp4", site.FileOf("El faro del norte.mp4"));
        Assert.Equal("clip02.mp4", site.FileOf("Otra-1.mp4"));
        Assert.Null(site.FileOf("el faro del norte.mp4"));
        Assert.Equal(2, site.Files.Count);
    }

    [Fact]
    public void NoTable_IsNoSiteNames()
    {
        Assert.Empty(SiteAliases.Load(_folder.FullName).Files);
    }

    [Theory]
    [InlineData("sin igual")]
    [InlineData("a.mp4=../catalogue.db")]
    [InlineData("a.mp4=sub/clip01.mp4")]
    [InlineData("../a.mp4=clip01.mp4")]
    [InlineData("a/b.mp4=clip01.mp4")]
    [InlineData("a%20b.mp4=clip01.mp4")]
    [InlineData("=clip01.mp4")]
    [InlineData("a.mp4=clip01.mp4\na.mp4=clip02.mp4")]
    public void BadLine_StopsTheLoadNamingTheLine(string table)
    {
        var error = Assert.Throws<InvalidDataException>(() => Load("# cabecera\n" + table));

        Assert.Contains("line " + (table.Contains('\n', StringComparison.Ordinal) ? 3 : 2), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SiteNameBehindAMissingFile_IsNotFound()
    {
        // The table line is well formed, but clip09.mp4 is never created in the folder, so both
        // lookups must fail.
        File.WriteAllText(Path.Combine(_folder.FullName, SiteAliases.FileName), "A b.mp4=clip09.mp4");
        var media = new MediaLibrary(_folder.FullName);

        Assert.Null(media.FindOnSite("A b.mp4"));
        Assert.False(media.Exists("brisvalen/A b.mp4"));
    }
}

/*
 * Tests the renaming of saved chapter files from earlier extensions to .mp4. xUnit builds a new
 * instance of the class for each case, so each one works in its own temporary directory, which
 * Dispose deletes afterwards.
 */
using Cartelera.App.Playback;
using Cartelera.Platform.Diagnostics;

namespace Cartelera.App.Tests.Playback;

public sealed class SavedChapterFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cartelera-saved-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A file is renamed only if its name ends in two numbers after the title and its last
    /// extension is .php, in either case, or .bin. Titles may contain hyphens, as "el-eco" does. In
    /// "1-2.php.part" the last extension is .part, so it stays.
    /// </summary>
    [Theory]
    [InlineData("capitulo-serie-1-2.php", "capitulo-serie-1-2.mp4")]
    [InlineData("capitulo-el-eco-3-10.PHP", "capitulo-el-eco-3-10.mp4")]
    [InlineData("capitulo-serie-1-2.bin", "capitulo-serie-1-2.mp4")]
    [InlineData("capitulo-serie-1-2.mkv", null)]
    [InlineData("capitulo-serie-1-2.php.part", null)]
    [InlineData("capitulo-serie-1-2.mp4.registro", null)]
    [InlineData("capitulo-serie-1-2.txt", null)]
    [InlineData("capitulo-sin-numero.php", null)]
    [InlineData("otra-cosa-1-2.php", null)]
    public void AChapterSavedUnderAnEarlierName_TakesAVideoExtension_AndNothingElseIsTouched(string name, string? renamedTo)
    {
        File.WriteAllText(Path.Combine(_dir, name), "video");
        var log = new DiagnosticLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);

        int renamed = SavedChapterFiles.RenameEarlierNames(_dir, log);

        string[] now = Directory.GetFiles(_dir).Select(Path.GetFileName).ToArray()!;
        Assert.Equal(renamedTo is null ? name : renamedTo, Assert.Single(now));
        Assert.Equal(renamedTo is null ? 0 : 1, renamed);
        if (renamedTo is not null)
        {
            // The new name must be one that Parse accepts, and a single log line must hold both
            // the old and the new name.
            Assert.NotNull(SavedChapterFiles.Parse(renamedTo));
            Assert.Contains(lines.AppLines, l => l.Contains(name, StringComparison.Ordinal) && l.Contains(renamedTo, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// When the .mp4 already exists, the rename is skipped and not counted, and both files keep
    /// their contents.
    /// </summary>
    [Fact]
    public void ANameAlreadyTaken_IsLeftAsItIs()
    {
        File.WriteAllText(Path.Combine(_dir, "capitulo-serie-1-2.php"), "old");
        File.WriteAllText(Path.Combine(_dir, "capitulo-serie-1-2.mp4"), "new");

        Assert.Equal(0, SavedChapterFiles.RenameEarlierNames(_dir, new DiagnosticLog()));
        Assert.Equal("new", File.ReadAllText(Path.Combine(_dir, "capitulo-serie-1-2.mp4")));
        Assert.Equal("old", File.ReadAllText(Path.Combine(_dir, "capitulo-serie-1-2.php")));
    }
}

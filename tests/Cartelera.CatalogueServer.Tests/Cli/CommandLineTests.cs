/*
 * Runs the catalogue server's command line in-process and checks its exit codes, its messages and
 * what it leaves on disk. RunAsync passes the arguments to CommandLine with string writers in
 * place of the console and returns the code and both texts. The import tests on good and bad files
 * point it at the database of a live RunningServer, so the effect is read back over HTTP. The
 * others use a fresh temporary folder or an unreachable database, to show that a failed command
 * creates nothing and explains itself.
 */
using Cartelera.CatalogueServer.Cli;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Cli;

public sealed class CommandLineTests
{
    private const string FilmList = "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php";

    [Fact]
    public async Task ImportOfABadFile_ReportsEveryBadRowInLineOrder_AndChangesNothing()
    {
        await using var server = await RunningServer.StartAsync();
        // Taken before the import, so the last assertion can show that the served list did not
        // change at all.
        var before = await server.GetTextAsync(FilmList);
        var (code, output, errors) = await RunAsync("import", "--db", server.DatabasePath, "--file", RunningServer.TestData("bad-catalogue.json"));

        Assert.Equal(CommandLine.Failed, code);
        Assert.Equal("", output);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var reported = lines.SkipLast(1).Select(l => int.Parse(l.Split(": line ")[1].Split(':')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Tied to the bad rows in bad-catalogue.json; adding or removing one there changes this
        // number.
        Assert.Equal(23, reported.Count);
        Assert.Equal(reported.Order(), reported);
        Assert.Contains("Nothing was changed", lines[^1], StringComparison.Ordinal);
        Assert.Equal(before, await server.GetTextAsync(FilmList));
    }

    [Fact]
    public async Task ImportOfAGoodFile_ReplacesTheCatalogueTheRunningServerServes_AndKeepsTheAnime()
    {
        await using var server = await RunningServer.StartAsync();
        var (code, output, errors) = await RunAsync("import", "--db", server.DatabasePath, "--file", RunningServer.TestData("catalogue.json"));

        Assert.Equal(CommandLine.Ok, code);
        Assert.Equal("", errors);
        Assert.Contains("Imported 3 films, 1 sagas (3 saga films) and 2 series", output, StringComparison.Ordinal);
        // Read from the server that was already running, so no restart is needed. The leading 4
        // counts three films and one saga; the saga's own three films are not listed here.
        Assert.Equal("4|Sol|Sol|LaCasaDelLago|La casa del lago|SagaMar|Saga del mar|Nandu|Ñandú", await server.GetTextAsync(FilmList));
        Assert.Equal(404, await server.GetStatusAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=ElCaminoDelAlba"));
        // The import text speaks of films, sagas and series. This anime title is outside that
        // replacement and must still answer.
        Assert.Equal(200, await server.GetStatusAsync("/BaseDatos/SeriesGeneros.php?serie=LunaCelestial"));
    }

    /// <summary>
    /// Attribute arguments must be constants, so "{catalogue}" marks where the test data path is
    /// put in at run time.
    /// </summary>
    [Theory]
    [InlineData("serve", "--listen", "http://127.0.0.1:0")]
    [InlineData("import", "--file", "{catalogue}")]
    public async Task UnreachablePostgres_FailsWithOneLine(params string[] args)
    {
        // A free port has nothing listening on it, and Timeout=2 keeps the connection attempt to
        // about two seconds.
        var nobody = $"Host=127.0.0.1;Port={NginxServer.FreePort()};Username=cartelera;Database=cartelera;Timeout=2";
        var (code, _, errors) = await RunAsync([.. args.Select(a => a == "{catalogue}" ? RunningServer.TestData("catalogue.json") : a), "--postgres", nobody]);

        Assert.Equal(CommandLine.Failed, code);
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // .NET stack trace lines start with this text, so a raw exception dump would fail here.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ImportOfAMissingFile_FailsWithoutCreatingADatabase()
    {
        var directory = Directory.CreateTempSubdirectory("cartelera-cli-");
        var db = Path.Combine(directory.FullName, "catalogue.db");

        var (code, _, errors) = await RunAsync("import", "--db", db, "--file", Path.Combine(directory.FullName, "nada.json"));

        Assert.Equal(CommandLine.Failed, code);
        Assert.Contains("does not exist", errors, StringComparison.Ordinal);
        // Shows that the input file is checked before the database is opened, since opening first
        // could leave an empty file behind.
        Assert.False(File.Exists(db));
        directory.Delete(recursive: true);
    }

    [Fact]
    public async Task ImportOfAFileTooLargeToRead_FailsClearlyWithoutCreatingADatabase()
    {
        var directory = Directory.CreateTempSubdirectory("cartelera-cli-");
        var db = Path.Combine(directory.FullName, "catalogue.db");
        var file = Path.Combine(directory.FullName, "enorme.json");
        // The block closes the file before the import tries to open it. Its length is one byte
        // over the limit, the smallest size that must be refused.
        using (var f = File.Create(file))
        {
            // Sparse: the size is real, the disk holds nothing.
            f.SetLength(CommandLine.MaxCatalogueFileBytes + 1);
        }

        var (code, _, errors) = await RunAsync("import", "--db", db, "--file", file);

        Assert.Equal(CommandLine.Failed, code);
        Assert.Contains("more than the", errors, StringComparison.Ordinal);
        Assert.Contains("Nothing was changed.", errors, StringComparison.Ordinal);
        Assert.False(File.Exists(db));
        directory.Delete(recursive: true);
    }

    /// <summary>
    /// In the first row an ordinary file stands where a folder is needed; in the second the path is
    /// the folder itself. Neither can be opened as a database.
    /// </summary>
    [Theory]
    [InlineData("a-file/catalogue.db")]
    [InlineData(".")]
    public async Task ImportIntoADatabasePathThatCannotBeOpened_FailsClearly(string relativeDb)
    {
        var directory = Directory.CreateTempSubdirectory("cartelera-cli-");
        var db = Path.Combine(directory.FullName, relativeDb);
        File.WriteAllText(Path.Combine(directory.FullName, "a-file"), "not a folder");
        // Listed after "a-file" is written, so a difference later can come only from the import.
        var before = Directory.GetFileSystemEntries(directory.FullName, "*", SearchOption.AllDirectories);

        var (code, _, errors) = await RunAsync("import", "--db", db, "--file", RunningServer.TestData("catalogue.json"));

        Assert.Equal(CommandLine.Failed, code);
        Assert.Contains("cannot be opened or written", errors, StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(directory.FullName, "*", SearchOption.AllDirectories));
        directory.Delete(recursive: true);
    }

    /// <summary>
    /// The rows cover no command, an unknown command, an option without its value, a missing
    /// database, an unknown option, two databases at once, and numbers that are not numeric or are
    /// out of range.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("listar")]
    [InlineData("import", "--db")]
    [InlineData("import", "--file", "x.json")]
    [InlineData("serve", "--puerto", "1")]
    [InlineData("serve", "--db", "x.db", "--postgres", "Host=127.0.0.1")]
    [InlineData("serve", "--drain-seconds", "pronto")]
    [InlineData("serve", "--max-connections", "0")]
    [InlineData("serve", "--max-connections", "-5")]
    [InlineData("serve", "--max-connections", "99999999")]
    [InlineData("import", "--db", "x.db", "--postgres", "Host=127.0.0.1", "--file", "x.json")]
    public async Task BadUsage_ExitsWithUsage(params string[] args)
    {
        var (code, _, errors) = await RunAsync(args);

        Assert.Equal(CommandLine.Usage, code);
        Assert.Contains("Usage:", errors, StringComparison.Ordinal);
    }

    private static async Task<(int Code, string Output, string Errors)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // The token never cancels, so a "serve" call made through here has to end by itself, as
        // the failing cases do.
        var code = await CommandLine.RunAsync(args, output, errors, CancellationToken.None);
        return (code, output.ToString(), errors.ToString());
    }
}

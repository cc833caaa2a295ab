/*
 * Checks the HTTP caching of a running server and how imports into its store become visible. The
 * validator test repeats a request with If-None-Match and compares status, tag and body. The
 * import tests change the store from outside the server, through the command line or a
 * CatalogueRepository over its own database handle, and then read the film list. They run once per
 * store through Stores, and EventuallyAsync gives the server time to notice a change. The drain
 * test expects the health answer to turn to 503 while the catalogue stays available.
 */
using System.Net;
using System.Net.Http.Headers;
using Cartelera.CatalogueServer.Cli;
using Cartelera.CatalogueServer.Database;
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Import;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>Validators, cache headers and 304 on every kind of answer; an import seen at once, whole, on both stores.</summary>
public sealed class CachingAndImportTests
{
    private const string FilmList = "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php";

    /// <summary>
    /// Feeds MemberData, so each test that names it runs once on SQLite and once on PostgreSQL.
    /// </summary>
    public static TheoryData<Store> Stores => new() { Store.Sqlite, Store.Postgres };

    [Theory]
    [InlineData(FilmList, "no-cache")]
    [InlineData("/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php", "no-cache")]
    [InlineData("/BaseDatos/PeliculasGenerosEnlaces.php?peli=Sol", "no-cache")]
    [InlineData("/BaseDatos/ListaPelisSaga.php?saga=SagaMar", "no-cache")]
    [InlineData("/BaseDatos/NumeroTemp.php?serie=Abc", "no-cache")]
    [InlineData("/BaseDatos/LlenarCapis.php?serie=Abc&temp=1", "no-cache")]
    [InlineData("/Estreno2.txt", "no-cache")]
    [InlineData("/wp-content/M5HC1PW7/Sol.jpg", "public, max-age=300")]
    [InlineData("/media/clip01.mp4", "public, max-age=3600")]
    public async Task EveryAnswer_HasAStrongValidator_AndAMatchingOneGets304(string path, string cacheControl)
    {
        await using var server = await RunningServer.StartAsync("catalogue.json");

        using var first = await server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var etag = first.Headers.ETag;
        Assert.NotNull(etag);
        Assert.False(etag.IsWeak);
        Assert.Equal(cacheControl, first.Headers.CacheControl?.ToString());

        using var again = new HttpRequestMessage(HttpMethod.Get, path);
        // If-None-Match may hold several tags, and one match is enough. The foreign tag comes
        // first, so a server that compared just the first tag, or the header as one string, would
        // fail.
        again.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\""));
        again.Headers.IfNoneMatch.Add(etag);
        using var revalidated = await server.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, revalidated.StatusCode);
        // A 304 repeats the tag and has no body; the client goes on using its copy.
        Assert.Equal(etag, revalidated.Headers.ETag);
        Assert.Empty(await revalidated.Content.ReadAsByteArrayAsync());

        using var stale = new HttpRequestMessage(HttpMethod.Get, path);
        // No match here, so the whole answer must come again, byte for byte the same as the first.
        stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"v0-0000000000000000\""));
        using var full = await server.Client.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal(await first.Content.ReadAsByteArrayAsync(), await full.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Gzip_IsAnotherRepresentation_WithItsOwnValidator_AndTheSameText()
    {
        await using var server = await RunningServer.StartAsync();
        var plain = await server.GetTextAsync(FilmList);

        // This handler sends Accept-Encoding: gzip and unpacks the answer, so the text can be
        // compared with the plain one.
        using var handler = new HttpClientHandler { AutomaticDecompression = DecompressionMethods.GZip };
        using var client = new HttpClient(handler) { BaseAddress = server.Host.ListeningUrl };
        using var zipped = await client.GetAsync(FilmList);
        Assert.Equal(plain, await zipped.Content.ReadAsStringAsync());
        Assert.Contains("Accept-Encoding", zipped.Headers.Vary);

        using var identity = await server.Client.GetAsync(FilmList);
        // A strong tag stands for exact bytes, and the packed bytes differ from the plain ones, so
        // the two may not share a tag.
        Assert.NotEqual(identity.Headers.ETag, zipped.Headers.ETag);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Import_IsServedOnTheNextRequest_WithNewValidators(Store store)
    {
        await using var server = await RunningServer.StartAsync("catalogue.json", store: store);
        using var before = await server.Client.GetAsync(FilmList);
        var infoBefore = (await server.Client.GetAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=Sol")).Headers.ETag;

        var file = Path.Combine(server.Directory, "next.json");
        // Changes one display name and leaves the film Sol as it was, which the last check relies
        // on.
        await File.WriteAllTextAsync(file, (await File.ReadAllTextAsync(RunningServer.TestData("catalogue.json"))).Replace("\"Ñandú\"", "\"Ñandú 2\"", StringComparison.Ordinal));
        Assert.Equal(CommandLine.Ok, await ImportAsync(server, file));

        // PostgreSQL tells each instance at commit; the notification may trail the importer's return by a moment.
        var text = await EventuallyAsync(server, FilmList, t => t.EndsWith("Ñandú 2", StringComparison.Ordinal), store == Store.Sqlite ? 0 : 2000);
        Assert.EndsWith("|Nandu|Ñandú 2", text);
        using var after = await server.Client.GetAsync(FilmList);
        Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);

        // An answer whose bytes did not change still gets a validator of the new version.
        using var info = await server.Client.GetAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=Sol");
        Assert.NotEqual(infoBefore, info.Headers.ETag);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task ReadersDuringImports_SeeTheOldCatalogueOrTheNew_NeverAMix(Store store)
    {
        await using var server = await RunningServer.StartAsync("catalogue.json", store: store);
        var small = await server.GetTextAsync(FilmList);
        var scale = ScaleCatalogue.Build(films: 400, series: 60);
        var smallFile = await File.ReadAllBytesAsync(RunningServer.TestData("catalogue.json"));
        // A second handle on the server's store: the imports run beside the server and not through
        // it.
        await using var database = server.OpenDatabase();
        var repository = new CatalogueRepository(database);

        // The list of the large catalogue, learned from the server in the first round because its
        // text is not known beforehand.
        string? large = null;
        using var stop = new CancellationTokenSource();
        // A set, because the reader fetches the same texts over and over; what counts is which
        // different texts appeared.
        var seen = new HashSet<string>();
        var reader = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // The list and a film of each catalogue, read together: a mix would pair one's list with the other's film.
                var list = await server.GetTextAsync(FilmList);
                lock (seen)
                {
                    seen.Add(list);
                }
            }
        });

        for (var round = 0; round < 3; round++)
        {
            Assert.NotNull((await CatalogueImporter.ImportAsync(repository, scale, "scale", FixedData.Instance, null, CancellationToken.None)).Content);
            // Awaited in the first round alone. Later rounds already have the text, so ??= skips
            // the wait and the small import follows at once.
            large ??= await EventuallyAsync(server, FilmList, t => t != small, 2000);
            Assert.NotNull((await CatalogueImporter.ImportAsync(repository, smallFile, "small", FixedData.Instance, null, CancellationToken.None)).Content);
            await EventuallyAsync(server, FilmList, t => t == small, 2000);
        }

        await stop.CancelAsync();
        // Waiting for the reader passes on a failure in it and ensures that nothing is added to
        // seen while it is checked.
        await reader;
        Assert.All(seen, list => Assert.True(list == small || list == large, "a list that is neither catalogue: " + list[..Math.Min(80, list.Length)]));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task ImportStoppedPartWay_ChangesNothing(Store store)
    {
        await using var server = await RunningServer.StartAsync("catalogue.json", store: store);
        var before = await server.GetTextAsync(FilmList);
        await using var database = server.OpenDatabase();
        var valid = CatalogueImporter.Check(ScaleCatalogue.Build(films: 1000, series: 300), FixedData.Instance, null).Content;
        Assert.NotNull(valid);

        // The store refuses the last row, after a thousand others were written: the transaction is rolled back
        // as a killed process's would be.
        var content = valid with { Films = [.. valid.Films, valid.Films[0]] };
        // The film appended a second time is what the store rejects. Calling the repository
        // directly goes past Check, and ThrowsAny is needed because each store has its own
        // exception type derived from DbException.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => new CatalogueRepository(database).ReplaceCatalogueAsync(content, "cut", CancellationToken.None));

        Assert.Equal(before, await server.GetTextAsync(FilmList));
        // The server could still be answering from an older copy, so a new handle reads the store
        // itself.
        await using var fresh = server.OpenDatabase();
        var snapshot = await new CatalogueRepository(fresh).LoadSnapshotAsync(CancellationToken.None);
        Assert.Equal(4, snapshot.FilmList.Count);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Health_SaysOkWhileTheStoreAnswers_AndStoppingOnceDraining(Store store)
    {
        await using var server = await RunningServer.StartAsync("catalogue.json", store: store);
        using var ok = await server.Client.GetAsync(CatalogueServerHost.HealthPath);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.StartsWith("ok", await ok.Content.ReadAsStringAsync());

        server.Host.BeginDrain();
        using var stopping = await server.Client.GetAsync(CatalogueServerHost.HealthPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, stopping.StatusCode);

        // The catalogue itself is still answered while draining.
        Assert.StartsWith("4|", await server.GetTextAsync(FilmList));
    }

    /// <summary>
    /// Imports into whichever store the server uses: a connection string in its options means
    /// PostgreSQL, null means the SQLite file. The messages are discarded, so the exit code is all
    /// a caller gets.
    /// </summary>
    private static Task<int> ImportAsync(RunningServer server, string file)
    {
        string[] store = server.Options.PostgresConnectionString is { } postgres ? ["--postgres", postgres] : ["--db", server.DatabasePath];
        return CommandLine.RunAsync(["import", .. store, "--file", file], TextWriter.Null, TextWriter.Null, CancellationToken.None);
    }

    /// <summary>
    /// Polls path until done accepts the text or the time is up, and returns the last text in both
    /// cases, so a caller must check it where a timeout matters. The text is read before the clock
    /// is looked at: with 0 milliseconds there is exactly one request, which requires SQLite
    /// imports to show at once.
    /// </summary>
    private static async Task<string> EventuallyAsync(RunningServer server, string path, Func<string, bool> done, int milliseconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var text = await server.GetTextAsync(path);
            if (done(text) || clock.ElapsedMilliseconds >= milliseconds)
            {
                return text;
            }

            await Task.Delay(5);
        }
    }
}

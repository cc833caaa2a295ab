using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Cartelera.CatalogueServer.Cli;
using Cartelera.CatalogueServer.Import;
using Cartelera.CatalogueServer.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>
/// An import shows through nginx within a second on every URL, also on one that nginx cached before the import
/// and nobody asked for since, and also while other URLs are under load.
/// </summary>
[Collection(LoadCollection.Name)]
public sealed class NginxFreshnessTests
{
    private const string FilmList = "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php";
    private const string SeriesList = "/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php";

    private readonly ITestOutputHelper _output;

    public NginxFreshnessTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public async Task UrlsCachedBeforeAnImport_AndNotAskedSince_AnswerTheNewCatalogue_UnderLoad()
    {
        var shared = Directory.CreateTempSubdirectory("cartelera-fresh-").FullName;
        var before = Path.Combine(shared, "before.json");
        var after = Path.Combine(shared, "after.json");
        await File.WriteAllBytesAsync(before, ScaleCatalogue.Build());

        // The films from 900 on leave the catalogue; the others stay under a new version.
        await File.WriteAllBytesAsync(after, ScaleCatalogue.Build(films: 900));
        var nginxPort = NginxServer.FreePort();
        void Same(CatalogueServerOptions o)
        {
            o.PublicBaseUrl = $"http://127.0.0.1:{nginxPort}";
            o.DataDirectory = shared;
        }

        await using var one = await RunningServer.StartAsync(before, Same, Store.Postgres);
        await using var two = await RunningServer.StartAsync(configure: o =>
        {
            Same(o);
            o.PostgresConnectionString = one.Options.PostgresConnectionString;
        });
        await using var nginx = await NginxServer.StartAsync([one.Host.ListeningUrl.Port, two.Host.ListeningUrl.Port], nginxPort);
        using var client = new HttpClient { BaseAddress = nginx.Url, Timeout = TimeSpan.FromSeconds(20) };
        try
        {
            // 23 URLs in nginx's cache: the lists, ten films the import removes, eleven it keeps.
            var cached = new List<string> { FilmList, SeriesList };
            cached.AddRange(Enumerable.Range(960, 10).Select(Info));
            cached.AddRange(Enumerable.Range(10, 11).Select(Info));
            foreach (var path in cached)
            {
                (await client.GetAsync(path)).Dispose();
                using var again = await client.GetAsync(path);
                Assert.Equal(HttpStatusCode.OK, again.StatusCode);

                // From the cache; past the end of its second, asked again with its ETag (304 from the instance).
                Assert.Contains(again.Headers.GetValues("X-Cache").Single(), new[] { "HIT", "REVALIDATED" });
            }

            // Load on other URLs, each answer's version noted against the moment its request started.
            var oldVersion = Version((await client.GetAsync(Info(100))).Headers.ETag!.Tag);
            var oldAnswers = new ConcurrentQueue<TimeSpan>();
            await using var load = new LoadRun(
                client, 16, (worker, n) => Info(100 + (int)((worker * 7919 + n) % 800)), TimeSpan.FromSeconds(30),
                (started, status, etag) =>
                {
                    if (status == HttpStatusCode.OK && Version(etag) == oldVersion)
                    {
                        oldAnswers.Enqueue(started);
                    }
                });

            // The cached entries expire (one second) and nobody asks for them.
            await Task.Delay(1500);
            Assert.Equal(CommandLine.Ok, await CommandLine.RunAsync(
                ["import", "--postgres", one.Options.PostgresConnectionString!, "--file", after], TextWriter.Null, TextWriter.Null, CancellationToken.None));
            var imported = LoadRun.Clock.Elapsed;

            // Once the instances serve the new version, the first request for each cached URL gets it.
            await EventuallyNewAsync(one.Client, oldVersion);
            await EventuallyNewAsync(two.Client, oldVersion);
            var served = LoadRun.Clock.Elapsed;
            var stale = new List<string>();
            foreach (var path in cached)
            {
                using var direct = await one.Client.GetAsync(path);
                using var viaNginx = await client.GetAsync(path);
                if (viaNginx.StatusCode != direct.StatusCode || viaNginx.Headers.ETag?.Tag != direct.Headers.ETag?.Tag)
                {
                    stale.Add($"{path}: {(int)viaNginx.StatusCode} {viaNginx.Headers.ETag?.Tag} ({string.Join(",", viaNginx.Headers.GetValues("X-Cache"))}) instead of {(int)direct.StatusCode} {direct.Headers.ETag?.Tag}");
                }
            }

            Assert.Empty(stale);

            await Task.Delay(1500);
            await load.StopAsync();
            var lastOld = oldAnswers.IsEmpty ? TimeSpan.Zero : oldAnswers.Max() - served;
            _output.WriteLine(
                $"load: {load}; instances on the new version {(served - imported).TotalMilliseconds:0} ms after the commit; " +
                $"old answers {oldAnswers.Count}, the last asked {lastOld.TotalMilliseconds:0} ms after that; " +
                $"test process peak {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576} MB");
            Assert.Empty(load.Failures);

            // nginx keeps an answer one second: nothing older than that once both instances serve the import.
            Assert.True(lastOld < TimeSpan.FromSeconds(1.25), $"an old answer was asked for {lastOld.TotalMilliseconds:0} ms after the instances served the import");
        }
        finally
        {
            try
            {
                Directory.Delete(shared, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string Info(int film) =>
        "/BaseDatos/PeliculasGenerosEnlaces.php?peli=Pelicula" + film.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>The catalogue version an ETag names ("v12-…", gzip forms too).</summary>
    private static long Version(string? etag) =>
        etag is not null && etag.StartsWith("\"v", StringComparison.Ordinal)
            ? long.Parse(etag[2..etag.IndexOf('-', StringComparison.Ordinal)], CultureInfo.InvariantCulture)
            : -1;

    private static async Task EventuallyNewAsync(HttpClient instance, long oldVersion)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            using var response = await instance.GetAsync(FilmList);
            if (Version(response.Headers.ETag?.Tag) > oldVersion)
            {
                return;
            }

            await Task.Delay(10);
        }

        Assert.Fail($"{instance.BaseAddress} still serves version {oldVersion}");
    }
}

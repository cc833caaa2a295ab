/*
 * Crawls the request forms of one generated catalogue and compares the answers of two servers that
 * imported it, one on SQLite and one on PostgreSQL. The paths are discovered by asking the SQLite
 * server alone: the film and series lists give keys, and those lead on to sagas, seasons and
 * chapters. The lists are themselves among the compared paths, so a title that only one store
 * holds still shows up as a difference. Mismatches are collected rather than thrown, so one run
 * reports them together.
 */
using System.Globalization;
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Import;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>
/// A catalogue of real size (1,000 films, 300 series) and the anime, imported into SQLite and into PostgreSQL: every
/// request form answers alike.
/// </summary>
public sealed class StoreDifferentialTests
{
    [Fact]
    public async Task ScaleCatalogue_GivesByteEqualAnswersAndValidators_OnBothStores()
    {
        var file = Path.Combine(Path.GetTempPath(), "cartelera-scale-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllBytesAsync(file, ScaleCatalogue.Build());
        await using var sqlite = await RunningServer.StartAsync(file, SamePublicUrl);
        await using var postgres = await RunningServer.StartAsync(file, SamePublicUrl, Store.Postgres);
        // The file may go only after both servers have started, since both import it; the requests
        // below are answered without it.
        File.Delete(file);
        // Proves that two different stores are running. Without this, a wrong option could compare
        // SQLite with itself and still pass.
        Assert.NotNull(postgres.Options.PostgresConnectionString);
        Assert.Null(sqlite.Options.PostgresConnectionString);

        var paths = new List<string>
        {
            "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php",
            "/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php",
            "/Estreno2.txt",
            "/Estreno2Descripcion.txt",
            "/BaseDatos/PeliculasGenerosEnlaces.php?peli=Nadie",
            "/BaseDatos/NumCapi.php?serie=Nadie&temp=1",
        };

        var films = Keys(await sqlite.GetTextAsync("/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php"));
        Assert.True(films.Count >= 1000, $"the sample lists {films.Count} films");
        foreach (var key in films)
        {
            var info = await sqlite.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=" + Uri.EscapeDataString(key));
            paths.Add("/BaseDatos/PeliculasGenerosEnlaces.php?peli=" + Uri.EscapeDataString(key));
            paths.Add("/BaseDatos/PeliculaDescripcion.php?peli=" + Uri.EscapeDataString(key));
            // A first field of "2" marks a saga. Its own film list must be followed, because its
            // parts are asked for through other endpoints than single films.
            if (info.StartsWith("2|", StringComparison.Ordinal))
            {
                paths.Add("/BaseDatos/ListaPelisSaga.php?saga=" + Uri.EscapeDataString(key));
                foreach (var part in (await sqlite.GetTextAsync("/BaseDatos/ListaPelisSaga.php?saga=" + Uri.EscapeDataString(key))).Split('|').Skip(1))
                {
                    paths.Add("/BaseDatos/SagaLinksPeli.php?peli=" + Uri.EscapeDataString(part));
                    paths.Add("/BaseDatos/MovieDescrptionSaga.php?peli=" + Uri.EscapeDataString(part));
                    paths.Add("/BaseDatos/PeliculasGenerosEnlaces.php?peli=" + Uri.EscapeDataString(part));
                }
            }
        }

        var series = Keys(await sqlite.GetTextAsync("/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php"))
            .Concat(FixedData.Instance.Anime.Select(a => a.Key)).ToList();
        foreach (var key in series)
        {
            var escaped = Uri.EscapeDataString(key);
            paths.Add("/BaseDatos/SeriesGeneros.php?serie=" + escaped);
            paths.Add("/BaseDatos/NumeroTemp.php?serie=" + escaped);
            var seasons = int.Parse(await sqlite.GetTextAsync("/BaseDatos/NumeroTemp.php?serie=" + escaped), CultureInfo.InvariantCulture);
            // Goes one season past the last so that the answer for a missing season is compared
            // too: a series with 2 seasons is asked for 1, 2 and 3, and one with 0 still for
            // season 1.
            for (var season = 1; season <= seasons + 1; season++)
            {
                paths.Add($"/BaseDatos/NumCapi.php?serie={escaped}&temp={season}");
                paths.Add($"/BaseDatos/LlenarCapis.php?serie={escaped}&temp={season}");
                paths.Add($"/BaseDatos/LlenarCapisCast.php?serie={escaped}&temp={season}");
            }
        }

        var differences = new List<string>();
        // Chunks bound the load to 32 paths in flight. Within one path SQLite is asked first and
        // PostgreSQL after it.
        foreach (var chunk in paths.Chunk(32))
        {
            var answers = await Task.WhenAll(chunk.Select(async path => (path, a: await GetAsync(sqlite, path), b: await GetAsync(postgres, path))));
            foreach (var (path, a, b) in answers)
            {
                // Bodies are compared as raw bytes, so a difference in encoding or line ends
                // counts. Two missing ETags are equal, but a missing one against a present one is
                // a difference.
                if (a.Status != b.Status || !a.Body.AsSpan().SequenceEqual(b.Body) || a.ETag != b.ETag)
                {
                    differences.Add($"{path}: {a.Status} {a.ETag} vs {b.Status} {b.ETag}");
                }
            }
        }

        // Guards against an empty success: if the crawl found few paths, the list of differences
        // would be empty as well. The films give at least 2,000 paths, so sagas and series must
        // supply the rest.
        Assert.True(paths.Count > 3000, $"only {paths.Count} request forms");
        Assert.Empty(differences);
    }

    /// <summary>
    /// Media links in the bodies carry the server's origin. The two servers listen on their own
    /// ports, so without one shared origin their bodies would differ for reasons unrelated to the
    /// store.
    /// </summary>
    private static void SamePublicUrl(CatalogueServerOptions options) => options.PublicBaseUrl = "http://catalogo.test:8000";

    /// <summary>
    /// Drops the first field and keeps every second one after it: "x|A|1|B|2" gives A and B.
    /// </summary>
    private static List<string> Keys(string list) => list.Split('|').Skip(1).Where((_, i) => i % 2 == 0).ToList();

    private static async Task<(int Status, byte[] Body, string? ETag)> GetAsync(RunningServer server, string path)
    {
        using var response = await server.Client.GetAsync(path);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Headers.ETag?.Tag);
    }
}

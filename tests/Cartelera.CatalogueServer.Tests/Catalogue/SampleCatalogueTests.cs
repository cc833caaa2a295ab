/*
 * Fetches list, record, season and poster answers from one running sample server and asserts the
 * shape of the text they carry. ParseList turns a list answer into key and name pairs, and the
 * keys go into the query strings of the follow-up requests. AssertInfoRecord holds the rules for a
 * film record and returns its first field, which decides whether a title is followed further as a
 * saga. The larger walks run through ForEachAsync, so their bodies overlap and must add to shared
 * totals through concurrent bags or Interlocked. Those totals are checked after the walk has been
 * awaited.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Catalogue;

/// <summary>
/// Walks the whole sample catalogue the way the app does (lists, then every title, season and poster) and checks
/// that each answer is one the app's parsers accept.
/// </summary>
public sealed class SampleCatalogueTests : IClassFixture<SampleServerFixture>
{
    /// <summary>
    /// xUnit builds a new instance of the test class for each test but one fixture for the class,
    /// so the tests share this server and must leave its catalogue unchanged.
    /// </summary>
    private readonly RunningServer _server;

    public SampleCatalogueTests(SampleServerFixture fixture)
    {
        _server = fixture.Server;
    }

    [Fact]
    public async Task EveryFilmAndSaga_HasARecordTheAppAccepts()
    {
        var list = ParseList(await _server.GetTextAsync("/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php"));
        Assert.True(list.Count >= 200, $"{list.Count} titles in the film list");
        AssertKeyNamesFitTheApp(list);

        var modes = new ConcurrentBag<int>();
        var sagaSizes = new ConcurrentBag<int>();
        var sagaFilms = new ConcurrentBag<string>();
        var emptyVersions = 0;
        await ForEachAsync(list, async entry =>
        {
            var info = await _server.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=" + entry.Key);
            var synopsis = await _server.GetTextAsync("/BaseDatos/PeliculaDescripcion.php?peli=" + entry.Key);
            // The synopsis answer is the display name, the text and then the whole info record,
            // joined by '|'. The slice includes the separator, so a longer name that merely begins
            // the same fails.
            Assert.Equal(entry.Name + "|", synopsis[..(entry.Name.Length + 1)]);
            Assert.EndsWith("|" + info, synopsis, StringComparison.Ordinal);
            // Exactly two fields may stand before the info record. With an info record of 6 fields
            // the synopsis has 8, and 8 - 6 + 1 = 3; a '|' inside the text would make it 4.
            Assert.Equal(3, synopsis.Split('|').Length - info.Split('|').Length + 1);

            var mode = AssertInfoRecord(info);
            modes.Add(mode);
            if (info.Contains("|empty", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref emptyVersions);
            }

            if (mode == 2)
            {
                var films = await _server.GetTextAsync("/BaseDatos/ListaPelisSaga.php?saga=" + entry.Key);
                var fields = films.Split('|');
                Assert.Equal(int.Parse(fields[0], CultureInfo.InvariantCulture), fields.Length - 1);
                sagaSizes.Add(fields.Length - 1);
                foreach (var film in fields.Skip(1))
                {
                    sagaFilms.Add(film);
                    var links = await _server.GetTextAsync("/BaseDatos/SagaLinksPeli.php?peli=" + film);
                    // The mode and three links, with no genres after them. The same film's full
                    // record must begin with this exact text, so both endpoints agree on the
                    // links.
                    Assert.Equal(4, links.Split('|').Length);
                    AssertInfoRecord(links);
                    Assert.StartsWith(links, await _server.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=" + film), StringComparison.Ordinal);
                    await _server.GetTextAsync("/BaseDatos/MovieDescrptionSaga.php?peli=" + film);
                }
            }
        });

        Assert.Contains(0, modes);
        Assert.Contains(1, modes);
        Assert.InRange(sagaSizes.Count, 2, 10);
        Assert.All(sagaSizes, size => Assert.InRange(size, 3, 6));
        Assert.True(emptyVersions > 0, "no film has an \"empty\" version");
        Assert.Empty(sagaFilms.Intersect(list.Select(e => e.Key)));
        // A saga entry is not itself a film, so it is taken out and its films are added. A list of
        // 208 with 4 sagas of 4 films would give 208 - 4 + 16 = 220.
        Assert.True(list.Count - sagaSizes.Count + sagaFilms.Count >= 200);
    }

    [Fact]
    public async Task WebViewLinks_OfEachForm_AllPlayFromTheServer()
    {
        var list = ParseList(await _server.GetTextAsync("/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php"));
        using var tls = TlsClient.For(_server.Host, _server.Host.TlsKeyHash);
        var site = 0;
        var secure = 0;
        var severalWithWebLinks = 0;
        foreach (var (key, _) in list)
        {
            var fields = (await _server.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=" + key)).Split('|');
            // Fields 1 to 3 are the links. Plain http links and "empty" are left out, which leaves
            // paths relative to the media folder and links to the TLS address.
            var web = fields[1..4].Where(l => l.StartsWith("brisvalen/", StringComparison.Ordinal) || l.StartsWith("https://u", StringComparison.Ordinal)).ToList();
            if (web.Count > 0 && fields[0] == "1")
            {
                severalWithWebLinks++;
            }

            foreach (var link in web)
            {
                HttpResponseMessage response;
                if (link.StartsWith("brisvalen/", StringComparison.Ordinal))
                {
                    site++;
                    response = await _server.Client.GetAsync(new Uri(_server.Host.BaseUrl, "media/" + link.Replace(" ", "%20", StringComparison.Ordinal)));
                }
                else
                {
                    secure++;
                    response = await tls.GetAsync(link);
                }

                using (response)
                {
                    Assert.True(response.IsSuccessStatusCode, $"{key}: {link} answered {(int)response.StatusCode}");
                    Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
                }
            }
        }

        Assert.True(site >= 2, $"{site} site links");
        Assert.True(secure >= 2, $"{secure} TLS links");
        Assert.True(severalWithWebLinks > 0, "no film of several languages has web view links");
    }

    [Fact]
    public async Task EverySeriesAndAnime_HasSeasonsAndChaptersTheAppAccepts()
    {
        var list = ParseList(await _server.GetTextAsync("/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php"));
        Assert.Equal(40, list.Count);
        AssertKeyNamesFitTheApp(list);
        // Series and anime are looked up through the same serie parameter, so a shared key would
        // make the answer ambiguous.
        Assert.Empty(list.Select(e => e.Key).Intersect(FixedData.Instance.Anime.Select(a => a.Key)));

        var castilian = 0;
        var unavailable = 0;
        // Anime are missing from the series list, so their keys come from the fixed data and are
        // walked the same way.
        var series = list.Select(e => (e.Key, Anime: false)).Concat(FixedData.Instance.Anime.Select(a => (a.Key, Anime: true)));
        await ForEachAsync(series.ToList(), async entry =>
        {
            var genres = (await _server.GetTextAsync("/BaseDatos/SeriesGeneros.php?serie=" + entry.Key)).Split('|');
            // A leading "castellano" is a marker, not a genre. It is skipped in the genre check
            // and decides below whether the Castilian chapter list must exist.
            var isCastilian = genres[0] == "castellano";
            Assert.All(genres.Skip(isCastilian ? 1 : 0), g => Assert.Contains(g, FixedData.Instance.Genres));
            if (isCastilian)
            {
                Interlocked.Increment(ref castilian);
            }

            var seasons = int.Parse(await _server.GetTextAsync("/BaseDatos/NumeroTemp.php?serie=" + entry.Key), CultureInfo.InvariantCulture);
            Assert.InRange(seasons, 1, 12);
            // Seasons count from 1, so the number after the last one must be unknown: with 3
            // seasons, temp=4 answers 404.
            Assert.Equal(404, await _server.GetStatusAsync($"/BaseDatos/NumCapi.php?serie={entry.Key}&temp={seasons + 1}"));
            for (var season = 1; season <= seasons; season++)
            {
                var query = $"?serie={entry.Key}&temp={season}";
                var count = int.Parse(await _server.GetTextAsync("/BaseDatos/NumCapi.php" + query), CultureInfo.InvariantCulture);
                Assert.InRange(count, 6, 24);
                var data = (await _server.GetTextAsync("/BaseDatos/LlenarCapis.php" + query)).Split('|');
                // Two fields per chapter, with the link second. 6 chapters give 12 fields and
                // links at indexes 1, 3, 5, 7, 9 and 11, which is why the loop starts at 1 and
                // steps by 2.
                Assert.Equal(2 * count, data.Length);
                for (var i = 1; i < data.Length; i += 2)
                {
                    Assert.NotEqual("empty", data[i]);
                    if (data[i] == "0")
                    {
                        Interlocked.Increment(ref unavailable);
                    }
                    else
                    {
                        Assert.StartsWith(_server.Link(""), data[i], StringComparison.Ordinal);
                    }
                }

                if (isCastilian)
                {
                    Assert.Equal(2 * count, (await _server.GetTextAsync("/BaseDatos/LlenarCapisCast.php" + query)).Split('|').Length);
                }
                else
                {
                    Assert.Equal(404, await _server.GetStatusAsync("/BaseDatos/LlenarCapisCast.php" + query));
                }
            }
        });

        Assert.True(castilian > 0, "no Castilian series");
        Assert.True(unavailable > 0, "no unavailable chapter");
    }

    [Fact]
    public async Task EveryNameTheAppAsksFor_HasAPoster()
    {
        var films = ParseList(await _server.GetTextAsync("/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php"));
        var series = ParseList(await _server.GetTextAsync("/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php"));
        var titles = films.Select(f => f.Key).Concat(series.Select(s => s.Key)).Append(FixedData.PlaceholderPoster).ToList();
        foreach (var saga in films)
        {
            // This exact record marks a saga. Its films are absent from the main list, so their
            // posters have to be added here; Skip(1) drops the count.
            if (await _server.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=" + saga.Key) == "2|||")
            {
                titles.AddRange((await _server.GetTextAsync("/BaseDatos/ListaPelisSaga.php?saga=" + saga.Key)).Split('|').Skip(1));
            }
        }

        var uploads = FixedData.Instance.Anime.Select(a => a.Key).Concat(FixedData.Instance.SeasonPosters.Select(p => p.Key)).ToList();
        var links = titles.Select(t => "/wp-content/M5HC1PW7/" + t + ".jpg")
            .Concat(uploads.Select(u => "/wp-content/uploads/R2SBMDD_RHyF4/" + u + ".jpg"))
            .ToList();

        await ForEachAsync(links, async link =>
        {
            using var response = await _server.Client.GetAsync(link);
            Assert.True(response.IsSuccessStatusCode, $"{link} answered {(int)response.StatusCode}");
            Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            // A JPEG starts with these three bytes, so a wrong file sent under the right content
            // type still fails.
            Assert.True(bytes.AsSpan().StartsWith(new byte[] { 0xFF, 0xD8, 0xFF }), $"{link} is not a JPEG");
        });
    }

    [Fact]
    public async Task Premiere_NamesAPlayableClip()
    {
        var link = await _server.GetTextAsync("/Estreno2.txt");
        Assert.False(link.StartsWith('$'));
        // Just the path of the absolute link is requested, so the test asks its own server
        // whatever host the link names.
        Assert.Equal(200, await _server.GetStatusAsync(new Uri(link).AbsolutePath));

        var description = await _server.GetTextAsync("/Estreno2Descripcion.txt");
        // Greater than 0 demands both a '$' and some text before it: a missing one gives -1 and a
        // leading one 0.
        Assert.True(description.IndexOf('$', StringComparison.Ordinal) > 0, description);
    }

    /// <summary>
    /// Checks one mode|link|link|link|genre... record and returns the mode. The caller uses a 2 to
    /// recognise a saga; modes 0 and 1 are films with links of their own.
    /// </summary>
    private static int AssertInfoRecord(string record)
    {
        var fields = record.Split('|');
        Assert.True(fields.Length >= 4, record);
        var mode = int.Parse(fields[0], CultureInfo.InvariantCulture);
        if (mode == 2)
        {
            Assert.Equal("2|||", record);
            return mode;
        }

        Assert.InRange(mode, 0, 1);
        foreach (var link in fields[1..4])
        {
            Assert.True(
                link == "empty" || link.StartsWith("http://", StringComparison.Ordinal)
                || link.StartsWith("brisvalen/", StringComparison.Ordinal) || link.StartsWith("https://u.localhost:", StringComparison.Ordinal),
                record);
        }

        // The first two links may not both be missing. "1|link|empty|link" passes,
        // "1|empty|empty|link" does not.
        if (fields[2] == "empty")
        {
            Assert.NotEqual("empty", fields[1]);
        }

        Assert.All(fields.Skip(4), g => Assert.Contains(g, FixedData.Instance.Genres));
        return mode;
    }

    private static void AssertKeyNamesFitTheApp(List<(string Key, string Name)> list)
    {
        Assert.All(list, e =>
        {
            Assert.Matches("^[A-Za-z0-9áéíóúüñÁÉÍÓÚÜÑ]+$", e.Key);
            Assert.False(string.IsNullOrWhiteSpace(e.Name));

            // The key keeps the display name's letters, accents included, so a word typed as shown finds it.
            Assert.Equal(new string(e.Name.Where(char.IsLetterOrDigit).ToArray()).ToLowerInvariant(), e.Key.ToLowerInvariant());
        });
        Assert.Equal(list.Count, list.Select(e => e.Key.ToUpperInvariant()).Distinct().Count());
    }

    /// <summary>
    /// Reads count|key|name|key|name... into pairs. "2|Sol|Sol|Nandu|Ñandú" has 2 * 2 + 1 = 5
    /// fields, and pair i starts at 1 + 2 * i. An empty list is written "0|", which splits into two
    /// fields and fails the length check, so call this for a catalogue that has titles.
    /// </summary>
    private static List<(string Key, string Name)> ParseList(string text)
    {
        var fields = text.Split('|');
        var count = int.Parse(fields[0], CultureInfo.InvariantCulture);
        Assert.Equal(2 * count + 1, fields.Length);
        return Enumerable.Range(0, count).Select(i => (fields[1 + 2 * i], fields[2 + 2 * i])).ToList();
    }

    /// <summary>
    /// Runs up to 16 bodies at a time. A failed assertion in one stops further items from starting
    /// and fails the awaited task, so the calling test fails too.
    /// </summary>
    private static Task ForEachAsync<T>(IEnumerable<T> items, Func<T, Task> body) =>
        Parallel.ForEachAsync(items, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (item, _) => await body(item));
}

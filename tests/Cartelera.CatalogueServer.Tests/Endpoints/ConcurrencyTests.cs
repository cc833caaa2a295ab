/*
 * Checks that the server gives whole and correct answers when 200 requests arrive together. The
 * requests are built first and held at a semaphore, then released at once; they mix catalogue
 * texts, generated posters and a media file. Texts and media are compared inside each request,
 * while poster bytes are collected and compared with each other at the end. The test starts its
 * own server so that no other test has already caused the posters to be drawn.
 */
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

public sealed class ConcurrencyTests
{
    [Fact]
    public async Task TwoHundredConcurrentRequests_AllAnswerCompletelyAndCorrectly()
    {
        await using var server = await RunningServer.StartAsync("catalogue.json");
        var texts = new (string Path, string Expected)[]
        {
            ("/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php", "4|Sol|Sol|LaCasaDelLago|La casa del lago|SagaMar|Saga del mar|Nandu|Ñandú"),
            ("/BaseDatos/PeliculasGenerosEnlaces.php?peli=Sol", "0|http://v.test/a|http://v.test/b|http://v.test/c|Drama|Comedia"),
            ("/BaseDatos/PeliculaDescripcion.php?peli=SagaMar", "Saga del mar|Tres películas.|2|||"),
            ("/BaseDatos/ListaPelisSaga.php?saga=SagaMar", "3|MarUno|MarDos|MarTres"),
            ("/BaseDatos/SeriesGeneros.php?serie=Abc", "castellano|Drama|Comedia"),
            ("/BaseDatos/NumeroTemp.php?serie=Friends", "10"),
            ("/BaseDatos/LlenarCapis.php?serie=Abc&temp=1", "A|http://v.test/u1|B|0|C|http://v.test/u3"),
        };

        // Posters nobody has asked for yet: many requests for one name race to draw it.
        var posters = new[] { "/wp-content/M5HC1PW7/Sol.jpg", "/wp-content/M5HC1PW7/MarDos.jpg", "/wp-content/uploads/R2SBMDD_RHyF4/Temporada2.jpg" };
        var media = await File.ReadAllBytesAsync(Path.Combine(CatalogueServerHost.DefaultMediaDirectory, "clip05.mp4"));

        using var start = new SemaphoreSlim(0);
        // ToList starts all the tasks before the release, and each stops at the semaphore. Left
        // lazy, they would be created only after the release and would start one by one, with less
        // overlap.
        var requests = Enumerable.Range(0, 200).Select(async Task<(string Path, byte[] Bytes)?> (i) =>
        {
            await start.WaitAsync();
            switch (i % 4)
            {
                // Half of the requests, 100, ask for texts, and 50 each for posters and media. As
                // 4 and 3 share no factor, the 50 poster requests spread over the three names, 16
                // or 17 for each.
                case 0:
                case 1:
                    var (path, expected) = texts[i % texts.Length];
                    Assert.Equal(expected, await server.GetTextAsync(path));
                    return null;
                case 2:
                    var bytes = await server.Client.GetByteArrayAsync(posters[i % posters.Length]);
                    // A JPEG begins with FF D8 and ends with FF D9, so a half-written file fails
                    // on its last two bytes even when its start is right.
                    Assert.True(bytes.Length > 2000 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[^2] == 0xFF && bytes[^1] == 0xD9, "a poster came back cut");
                    return (posters[i % posters.Length], bytes);
                default:
                    Assert.Equal(media, await server.Client.GetByteArrayAsync("/media/clip05.mp4"));
                    return null;
            }
        }).ToList();

        start.Release(200);
        var results = await Task.WhenAll(requests);

        foreach (var group in results.Where(r => r is not null).Select(r => r!.Value).GroupBy(r => r.Path))
        {
            // Requests that raced for one name must all have received the same picture, whichever
            // of them drew it.
            Assert.All(group, r => Assert.Equal(group.First().Bytes, r.Bytes));
        }
    }
}

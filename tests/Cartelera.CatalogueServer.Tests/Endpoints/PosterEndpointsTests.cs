/*
 * Checks the poster paths: known names yield a JPEG that is drawn on demand and kept on disk, a
 * real file takes precedence, and other names answer 404. Each HTTP test starts its own server, so
 * the cache begins empty and a file placed by one test cannot reach another. GetJpegAsync makes
 * the requests that should succeed and checks their headers. One test calls PosterGenerator
 * directly, because whether text was drawn is easier to judge from pixels than over HTTP.
 */
using Cartelera.CatalogueServer.Posters;
using Cartelera.CatalogueServer.Tests.TestSupport;
using SkiaSharp;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

public sealed class PosterEndpointsTests
{
    /// <summary>
    /// The two folders know different names: films, sagas, saga films and the series Abc are in the
    /// first, while LunaCelestial and the season pictures Temporada1 to Temporada30 are under
    /// uploads.
    /// </summary>
    [Theory]
    [InlineData("/wp-content/M5HC1PW7/Sol.jpg")]
    [InlineData("/wp-content/M5HC1PW7/SagaMar.jpg")]
    [InlineData("/wp-content/M5HC1PW7/MarDos.jpg")]
    [InlineData("/wp-content/M5HC1PW7/Abc.jpg")]
    [InlineData("/wp-content/M5HC1PW7/Vacio.jpg")]
    [InlineData("/wp-content/uploads/R2SBMDD_RHyF4/LunaCelestial.jpg")]
    [InlineData("/wp-content/uploads/R2SBMDD_RHyF4/Temporada1.jpg")]
    [InlineData("/wp-content/uploads/R2SBMDD_RHyF4/Temporada30.jpg")]
    public async Task KnownName_IsAGeneratedJpegOfPosterSize_KeptOnDisk(string path)
    {
        await using var server = await RunningServer.StartAsync("catalogue.json");

        var first = await GetJpegAsync(server, path);
        // The cache is listed between the two requests, so the single file found there was written
        // by the first one. The search includes subfolders, so the test does not depend on how the
        // cache is laid out.
        var cached = Directory.GetFiles(Path.Combine(server.Directory, "catalogue-data", "poster-cache"), "*.jpg", SearchOption.AllDirectories);
        var second = await GetJpegAsync(server, path);

        using var bitmap = SKBitmap.Decode(first);
        Assert.Equal((PosterGenerator.Width, PosterGenerator.Height), (bitmap.Width, bitmap.Height));
        Assert.Single(cached);
        Assert.Equal(first, second);
    }

    [Fact]
    public async Task GeneratedPoster_IsTheSameForTheSameKey_AndDiffersBetweenKeys()
    {
        // Two servers are needed: a second request to the same one could be answered from its
        // cache and would not show that drawing gives the same bytes again.
        await using var one = await RunningServer.StartAsync("catalogue.json");
        await using var other = await RunningServer.StartAsync("catalogue.json");

        var sol = await GetJpegAsync(one, "/wp-content/M5HC1PW7/Sol.jpg");
        Assert.Equal(sol, await GetJpegAsync(other, "/wp-content/M5HC1PW7/Sol.jpg"));
        Assert.NotEqual(sol, await GetJpegAsync(one, "/wp-content/M5HC1PW7/LaCasaDelLago.jpg"));
    }

    [Fact]
    public async Task GeneratedPoster_ShowsTheDisplayName()
    {
        var generator = new PosterGenerator();

        // The same key with another name must give another picture: the text is really drawn.
        using var named = SKBitmap.Decode(generator.Render("Sol", "Sol de medianoche"));
        using var blank = SKBitmap.Decode(generator.Render("Sol", ""));
        var differing = 0;
        // Only the band where the name is expected is compared, at every second pixel both ways:
        // 65 rows from 250 to 378. If the generator moves the text, this band must move with it.
        for (var y = 250; y < 380; y += 2)
        {
            for (var x = 0; x < PosterGenerator.Width; x += 2)
            {
                var a = named.GetPixel(x, y);
                var b = blank.GetPixel(x, y);
                // The three channel differences are summed, at most 765, and only more than 120
                // counts, so slight JPEG noise around the letters is not taken for text.
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 120)
                {
                    differing++;
                }
            }
        }

        Assert.True(differing > 300, $"only {differing} pixels show text");
    }

    [Fact]
    public async Task RealPosterFile_WinsOverTheGeneratedOne()
    {
        await using var server = await RunningServer.StartAsync("catalogue.json");
        // The picture is drawn for another key and name, so its bytes differ from what would be
        // generated for Sol and the comparison shows which one was served.
        var real = new PosterGenerator().Render("otra", "Cartel real");
        var posters = Path.Combine(server.Directory, "catalogue-data", "posters");
        Directory.CreateDirectory(posters);
        // The file is written after the server has started, so the posters folder has to be
        // consulted at request time and not only at startup.
        await File.WriteAllBytesAsync(Path.Combine(posters, "Sol.jpg"), real);

        Assert.Equal(real, await GetJpegAsync(server, "/wp-content/M5HC1PW7/Sol.jpg"));
    }

    /// <summary>
    /// Names are exact in case, extension and folder. Temporada1 and Vacio exist, but only in the
    /// other folder from the one asked here; Temporada31 is one past the last season picture;
    /// M5HC10PW7 is not a served folder. The last two cases try encoded dots and slashes.
    /// </summary>
    [Theory]
    [InlineData("/wp-content/M5HC1PW7/Nadie.jpg")]
    [InlineData("/wp-content/M5HC1PW7/sol.jpg")]
    [InlineData("/wp-content/M5HC1PW7/Sol.png")]
    [InlineData("/wp-content/M5HC1PW7/Sol")]
    [InlineData("/wp-content/M5HC1PW7/Temporada1.jpg")]
    [InlineData("/wp-content/uploads/R2SBMDD_RHyF4/Sol.jpg")]
    [InlineData("/wp-content/uploads/R2SBMDD_RHyF4/Temporada31.jpg")]
    [InlineData("/wp-content/uploads/R2SBMDD_RHyF4/Vacio.jpg")]
    [InlineData("/wp-content/M5HC10PW7/Sol.jpg")]
    [InlineData("/wp-content/M5HC1PW7/..%2F..%2Fcatalogue.db")]
    [InlineData("/wp-content/M5HC1PW7/%2E%2E.jpg")]
    public async Task NameThePosterHostDoesNotHave_IsNotFound(string path)
    {
        await using var server = await RunningServer.StartAsync("catalogue.json");

        Assert.Equal(404, await server.GetStatusAsync(path));
    }

    private static async Task<byte[]> GetJpegAsync(RunningServer server, string path)
    {
        using var response = await server.Client.GetAsync(path);
        Assert.True(response.IsSuccessStatusCode, $"{path} answered {(int)response.StatusCode}");
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // The declared length must match the bytes received, for cached, generated and real
        // posters alike.
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        return bytes;
    }
}

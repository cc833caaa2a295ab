/*
 * Checks the premiere texts, the update host, and the options that move each service to another
 * path. Each test starts its own server, since they need different catalogues or settings. The
 * addresses the server reports about itself, such as UpdateHostUrl, are checked together with the
 * paths that really answer, because clients are given the former and call the latter.
 */
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

public sealed class PremiereAndUpdateEndpointsTests
{
    [Fact]
    public async Task Premiere_IsTheLinkAndTitleDollarDescription()
    {
        await using var server = await RunningServer.StartAsync("catalogue.json");

        Assert.Equal(server.Link("clip02.mp4"), await server.GetTextAsync("/Estreno2.txt"));
        // The first dollar ends the title. The second belongs to the description and is sent as it
        // is, so a reader must split at the first dollar only.
        Assert.Equal("Sol$Una historia.$Con dólar", await server.GetTextAsync("/Estreno2Descripcion.txt"));
    }

    [Fact]
    public async Task NoPremiere_IsADollarNeverAnEmptyBody()
    {
        await using var server = await RunningServer.StartAsync("no-premiere.json");

        // With no premiere both files still exist and hold just the separator, which a reader
        // splits into two empty parts. A 404 or an empty body would break that.
        Assert.Equal("$", await server.GetTextAsync("/Estreno2.txt"));
        Assert.Equal("$", await server.GetTextAsync("/Estreno2Descripcion.txt"));
        // An empty list keeps its bar after the count: "0|", not "0".
        Assert.Equal("0|", await server.GetTextAsync("/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php"));
        Assert.Equal("0|", await server.GetTextAsync("/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php"));
    }

    [Fact]
    public async Task UpdateHost_ServesVersionAndPackage()
    {
        await using var server = await RunningServer.StartAsync("catalogue.json", o => o.PublishedVersion = "2.4");

        Assert.EndsWith("/update/", server.Host.UpdateHostUrl, StringComparison.Ordinal);
        Assert.Equal("2.4", await server.GetTextAsync("/update/Cartelera.txt"));
        // The file name is appended directly to the reported address, which works only because
        // that address ends in a slash.
        using var package = await server.Client.GetAsync(server.Host.UpdateHostUrl + "Cartelera.apk");
        Assert.True(package.IsSuccessStatusCode);
        Assert.Equal("application/vnd.android.package-archive", package.Content.Headers.ContentType?.MediaType);
        Assert.NotEmpty(await package.Content.ReadAsByteArrayAsync());
        Assert.Equal(404, await server.GetStatusAsync("/update/Otra.txt"));
    }

    [Fact]
    public async Task BasePaths_MoveEachServiceAndTheLinksThatNameIt()
    {
        // The base paths are deliberately written in different styles, with and without a leading
        // or trailing slash, to show that the server brings them into one form.
        await using var server = await RunningServer.StartAsync("catalogue.json", o =>
        {
            o.CatalogueBasePath = "/api";
            o.PosterBasePath = "/img/";
            o.PremiereBasePath = "estreno";
            o.PremiereDescriptionPath = "/estreno/descripcion.txt";
            o.UpdateBasePath = "/descargas";
            o.MediaBasePath = "/videos/";
        });

        // The authority part is scheme, host and port without a final slash, so each expected
        // address adds its own.
        var origin = server.Host.BaseUrl.GetLeftPart(UriPartial.Authority);
        Assert.Equal(origin + "/api", server.Host.CatalogueServerUrl);
        Assert.Equal(origin + "/img", server.Host.PosterHostUrl);
        Assert.Equal(origin + "/estreno", server.Host.PremiereHostUrl);
        Assert.Equal(origin + "/estreno/descripcion.txt", server.Host.PremiereDescriptionUrl);
        // The update address gains a trailing slash, while the other base addresses lose theirs:
        // "/descargas" becomes "/descargas/" but "/img/" becomes "/img".
        Assert.Equal(origin + "/descargas/", server.Host.UpdateHostUrl);

        // Moving the media path must also change the links inside catalogue answers, and likewise
        // the premiere link below; otherwise they would point to paths that no longer answer.
        Assert.StartsWith("1|" + origin + "/videos/clip01.mp4|", await server.GetTextAsync("/api/BaseDatos/PeliculasGenerosEnlaces.php?peli=LaCasaDelLago"), StringComparison.Ordinal);
        Assert.Equal(200, await server.GetStatusAsync("/img/wp-content/M5HC1PW7/Sol.jpg"));
        Assert.Equal(origin + "/videos/clip02.mp4", await server.GetTextAsync("/estreno/Estreno2.txt"));
        Assert.Equal(200, await server.GetStatusAsync("/estreno/descripcion.txt"));
        Assert.Equal(200, await server.GetStatusAsync("/descargas/Cartelera.txt"));
        Assert.Equal(200, await server.GetStatusAsync("/videos/clip02.mp4"));
        // The default path must stop answering once the catalogue has moved, so the option
        // replaces it and does not add a second one.
        Assert.Equal(404, await server.GetStatusAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=Sol"));
    }
}

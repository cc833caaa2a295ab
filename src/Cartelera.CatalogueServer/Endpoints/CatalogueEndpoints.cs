using Cartelera.CatalogueServer.Catalogue;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>The catalogue server's request forms under "/BaseDatos/", paths spelt exactly as the app sends them.</summary>
internal static class CatalogueEndpoints
{
    public static void Map(IEndpointRouteBuilder app, string basePath)
    {
        var root = basePath + "/BaseDatos/";

        app.MapGet(root + "ListaPeliculasDisponiblesEstrenosYSagas.php", async (CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.FilmListAsync(ct)));

        app.MapGet(root + "ListaSeriesDisponiblesEstrenosYSagas.php", async (CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.SeriesListAsync(ct)));

        app.MapGet(root + "PeliculasGenerosEnlaces.php", async (HttpRequest request, CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.FilmInfoAsync(QueryValue.Single(request, "peli"), ct)));

        app.MapGet(root + "SeriesGeneros.php", async (HttpRequest request, CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.SeriesGenresAsync(QueryValue.Single(request, "serie"), ct)));

        app.MapGet(root + "ListaPelisSaga.php", async (HttpRequest request, CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.SagaFilmListAsync(QueryValue.Single(request, "saga"), ct)));

        app.MapGet(root + "SagaLinksPeli.php", async (HttpRequest request, CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.SagaFilmLinksAsync(QueryValue.Single(request, "peli"), ct)));

        app.MapGet(root + "PeliculaDescripcion.php", async (HttpRequest request, CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.SynopsisAsync(QueryValue.Single(request, "peli"), ct)));

        app.MapGet(root + "MovieDescrptionSaga.php", async (HttpRequest request, CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.SynopsisAsync(QueryValue.Single(request, "peli"), ct)));

        app.MapGet(root + "NumeroTemp.php", async (HttpRequest request, CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.SeasonCountAsync(QueryValue.Single(request, "serie"), ct)));

        app.MapGet(root + "NumCapi.php", async (HttpRequest request, CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.ChapterCountAsync(
                QueryValue.Single(request, "serie"), QueryValue.Single(request, "temp"), ct)));

        app.MapGet(root + "LlenarCapis.php", async (HttpRequest request, CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.ChapterDataAsync(
                QueryValue.Single(request, "serie"), QueryValue.Single(request, "temp"), ct)));

        app.MapGet(root + "LlenarCapisCast.php", async (HttpRequest request, CatalogueService service, CancellationToken ct) =>
            TextResults.TextOrNotFound(await service.CastellanoChapterDataAsync(
                QueryValue.Single(request, "serie"), QueryValue.Single(request, "temp"), ct)));
    }
}

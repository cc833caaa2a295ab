using Cartelera.CatalogueServer.Catalogue;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>The catalogue server's request forms under "/BaseDatos/", paths spelt exactly as the app sends them.</summary>
internal static class CatalogueEndpoints
{
    public static void Map(IEndpointRouteBuilder app, string basePath)
    {
        var root = basePath + "/BaseDatos/";

        Map(app, root + "ListaPeliculasDisponiblesEstrenosYSagas.php", AnswerKind.FilmList, null, null);
        Map(app, root + "ListaSeriesDisponiblesEstrenosYSagas.php", AnswerKind.SeriesList, null, null);
        Map(app, root + "PeliculasGenerosEnlaces.php", AnswerKind.FilmInfo, "peli", null);
        Map(app, root + "SeriesGeneros.php", AnswerKind.SeriesGenres, "serie", null);
        Map(app, root + "ListaPelisSaga.php", AnswerKind.SagaFilmList, "saga", null);
        Map(app, root + "SagaLinksPeli.php", AnswerKind.SagaFilmLinks, "peli", null);
        Map(app, root + "PeliculaDescripcion.php", AnswerKind.Synopsis, "peli", null);
        Map(app, root + "MovieDescrptionSaga.php", AnswerKind.Synopsis, "peli", null);
        Map(app, root + "NumeroTemp.php", AnswerKind.SeasonCount, "serie", null);
        Map(app, root + "NumCapi.php", AnswerKind.ChapterCount, "serie", "temp");
        Map(app, root + "LlenarCapis.php", AnswerKind.ChapterData, "serie", "temp");
        Map(app, root + "LlenarCapisCast.php", AnswerKind.CastellanoChapterData, "serie", "temp");
    }

    /// <summary>One request form: the key and season come from the named query fields.</summary>
    internal static void Map(IEndpointRouteBuilder app, string path, AnswerKind kind, string? keyField, string? seasonField)
    {
        app.MapGet(path, async (HttpRequest request, CatalogueService service, CancellationToken ct) =>
            TextResults.Answer(await service.AnswerAsync(
                kind,
                keyField is null ? null : QueryValue.Single(request, keyField),
                seasonField is null ? null : QueryValue.Single(request, seasonField),
                ct)));
    }
}

using Cartelera.CatalogueServer.Catalogue;

namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>The catalogue server's request forms under "/BaseDatos/", paths spelt exactly as the app sends them.</summary>
internal static class CatalogueEndpoints
{
    public static void Map(IEndpointRouteBuilder app, CatalogueForms forms, string basePath)
    {
        var root = basePath + "/BaseDatos/";

        forms.Map(app, root + "ListaPeliculasDisponiblesEstrenosYSagas.php", AnswerKind.FilmList, null, null);
        forms.Map(app, root + "ListaSeriesDisponiblesEstrenosYSagas.php", AnswerKind.SeriesList, null, null);
        forms.Map(app, root + "PeliculasGenerosEnlaces.php", AnswerKind.FilmInfo, "peli", null);
        forms.Map(app, root + "SeriesGeneros.php", AnswerKind.SeriesGenres, "serie", null);
        forms.Map(app, root + "ListaPelisSaga.php", AnswerKind.SagaFilmList, "saga", null);
        forms.Map(app, root + "SagaLinksPeli.php", AnswerKind.SagaFilmLinks, "peli", null);
        forms.Map(app, root + "PeliculaDescripcion.php", AnswerKind.Synopsis, "peli", null);
        forms.Map(app, root + "MovieDescrptionSaga.php", AnswerKind.Synopsis, "peli", null);
        forms.Map(app, root + "NumeroTemp.php", AnswerKind.SeasonCount, "serie", null);
        forms.Map(app, root + "NumCapi.php", AnswerKind.ChapterCount, "serie", "temp");
        forms.Map(app, root + "LlenarCapis.php", AnswerKind.ChapterData, "serie", "temp");
        forms.Map(app, root + "LlenarCapisCast.php", AnswerKind.CastellanoChapterData, "serie", "temp");
    }
}

/// <summary>
/// The text request forms of one host. Each is an endpoint, and also an entry of a table that a middleware in front
/// of routing answers from, so the busiest requests skip route matching and parameter binding.
/// </summary>
internal sealed class CatalogueForms
{
    private readonly Dictionary<string, Form> _forms = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>One request form: the key and season come from the named query fields.</summary>
    public void Map(IEndpointRouteBuilder app, string path, AnswerKind kind, string? keyField, string? seasonField)
    {
        var form = new Form(kind, keyField, seasonField);
        _forms[path] = form;
        app.MapMethods(path, ReadMethods.GetAndHead, (HttpContext context, CatalogueService service) => Answer(context, service, form));
    }

    /// <summary>Answers a GET or HEAD of a known form, or hands the request on.</summary>
    public Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        if (context.Request.Path.Value is { } path && _forms.TryGetValue(path, out var form) && ReadMethods.IsRead(context.Request.Method))
        {
            return Answer(context, context.RequestServices.GetRequiredService<CatalogueService>(), form);
        }

        return next(context);
    }

    private static Task Answer(HttpContext context, CatalogueService service, Form form)
    {
        var request = context.Request;
        var answer = service.AnswerAsync(
            form.Kind,
            form.KeyField is null ? null : QueryValue.Single(request, form.KeyField),
            form.SeasonField is null ? null : QueryValue.Single(request, form.SeasonField),
            context.RequestAborted);
        return answer.IsCompletedSuccessfully ? TextResults.WriteAsync(context, answer.Result) : AwaitAsync(context, answer);
    }

    private static async Task AwaitAsync(HttpContext context, ValueTask<CachedAnswer?> answer) =>
        await TextResults.WriteAsync(context, await answer);

    private sealed record Form(AnswerKind Kind, string? KeyField, string? SeasonField);
}

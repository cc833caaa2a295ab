using Cartelera.App.Catalogue;
using Cartelera.Platform.Http;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Startup;

/// <summary>
/// The film menu's list builder: reads "listaPelis.txt" (or the packaged list), fills one prepared entry
/// slot per title in list order, and checks the server for a longer list to store for the next visit.
/// </summary>
public sealed class MovieDBConection : Component
{
    public MovieDBDatos[] movieDBs = Array.Empty<MovieDBDatos>();
    public int numPelis;
    public string info = string.Empty;
    public string[]? nombresPelis;

    /// <summary>The packaged list text used while no list file exists.</summary>
    public string initialText = string.Empty;
    public string listaPelistxt = string.Empty;

    private Routine? _refresh;
    private GenreFileNames? _genreFiles;

    public void ObtenerDatos(int value) => StartRoutine(ObtenerDatosPelis(value), nameof(ObtenerDatosPelis));

    /// <summary>
    /// Fetches the info of every shown entry again, then reloads the screen once those fetches have ended,
    /// so the new info files are in place when the menu is built again.
    /// </summary>
    public void ActualizarLinksPelis()
    {
        var fetches = new List<Routine>();
        foreach (var entry in Object.GetComponentsInTree<MovieDBDatos>())
        {
            Log.Line("inicio");
            fetches.Add(entry.ForzarObtenerInfo());
        }

        if (fetches.Count > 0)
        {
            StartRoutine(ListBuilding.ReloadWhenDone(Runtime, fetches), "ReloadWhenDone");
        }
    }

    protected override void OnCreate()
    {
        movieDBs = Object.GetComponentsInTree<MovieDBDatos>(includeHidden: true).ToArray();
        CargarListaPelis();
    }

    private void CargarListaPelis()
    {
        var links = CatalogueLinks.For(Runtime);
        var text = ListBuilding.ReadList(Runtime, links.FilmListFilePath, initialText);
        listaPelistxt = text;
        if (ListText.Count(text) is not { } n)
        {
            Log.Warning("the film list does not start with a count; no title is shown");
            return;
        }

        numPelis = n;
        nombresPelis = ListText.Fields(text);
        Log.Line(n);
        RellenarNombres(n, nombresPelis);
        _refresh = StartRoutine(ObtenerDatosPelis(n), nameof(ObtenerDatosPelis));
    }

    private void RellenarNombres(int numSeries, string[] textos)
    {
        var links = CatalogueLinks.For(Runtime);
        foreach (var (slot, key, name) in ListBuilding.Pairs(Runtime, numSeries, textos, movieDBs.Length, (_genreFiles ??= new GenreFileNames(Runtime)).Contains))
        {
            var entry = movieDBs[slot];
            entry.InitMovies(key, name);
            if (entry.Object.GetComponent<IPosterLoader>() is { } loader)
            {
                loader.SetImageUrl(links.Poster(key));
            }
        }
    }

    private IEnumerator<IWait?> ObtenerDatosPelis(int value)
    {
        var links = CatalogueLinks.For(Runtime);
        var request = Runtime.Http.Get(links.FilmList, ResponseBounds.List);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            Log.Line("prueba fallida");
            yield break;
        }

        info = request.Text;
        if (ListText.Count(info) is { } m && m > value)
        {
            var write = ListBuilding.Write(Runtime, links.FilmListFilePath, info);
            yield return write;
            if (write.Succeeded)
            {
                Log.Line("descarga");
            }
        }
    }
}

/*
 * Fills the prepared series slots from the stored or packaged list, then asks the server for a
 * longer one. OnCreate gathers the slots and calls CargarListaSeries, which splits the text, names
 * the slots and starts ObtenerDatosSeries. That routine writes only the list file, so a longer
 * list shows once the screen is built again.
 */
using Cartelera.App.Catalogue;
using Cartelera.Platform.Http;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Startup;

/// <summary>The series menu's list builder: "listaSeries.txt" into the prepared series slots, then a refresh for the next visit.</summary>
public sealed class SeriesDBConection : Component
{
    public SeriesDB[] seriesDB = Array.Empty<SeriesDB>();
    public int numSeries;
    public string[]? textoSeparado;

    /// <summary>The packaged list text used while no list file exists.</summary>
    public string initialTextSerie = string.Empty;

    public void ObtenerDatos(int value) => StartRoutine(ObtenerDatosSeries(value), nameof(ObtenerDatosSeries));

    /// <summary>Fetches the genres of every shown entry again, then reloads the screen once those fetches have ended.</summary>
    public void ActualizarLinksSeries()
    {
        var fetches = new List<Routine>();
        foreach (var entry in Object.GetComponentsInTree<SeriesDB>())
        {
            Log.Line("inicio");
            fetches.Add(entry.ForzarObtenerGeneros());
        }

        // With nothing to wait for, the screen is not reloaded.
        if (fetches.Count > 0)
        {
            StartRoutine(ListBuilding.ReloadWhenDone(Runtime, fetches), "ReloadWhenDone");
        }
    }

    protected override void OnCreate()
    {
        // Hidden slots are included, and their order here is the index RellenarNombres uses, so
        // this must run before the list is loaded.
        seriesDB = Object.GetComponentsInTree<SeriesDB>(includeHidden: true).ToArray();
        CargarListaSeries();
    }

    private void CargarListaSeries()
    {
        var links = CatalogueLinks.For(Runtime);
        var text = ListBuilding.ReadList(Runtime, links.SeriesListFilePath, initialTextSerie);
        // "2|a|A|b|B" gives n = 2 and four fields. A text with no bar or no whole number before it
        // gives null, and then no slot is filled and no request is sent.
        if (ListText.Count(text) is not { } n)
        {
            Log.Warning("the series list does not start with a count; no title is shown");
            return;
        }

        numSeries = n;
        textoSeparado = ListText.Fields(text);
        Log.Line(links.SeriesListFilePath);
        RellenarNombres(n, textoSeparado);
        StartRoutine(ObtenerDatosSeries(n), nameof(ObtenerDatosSeries));
    }

    private void RellenarNombres(int numSeries, string[] textos)
    {
        var links = CatalogueLinks.For(Runtime);
        // The slot count goes in beside the list's own count, which comes from text and may not
        // match the slots on this screen.
        foreach (var (slot, key, name) in ListBuilding.Pairs(Runtime, numSeries, textos, seriesDB.Length))
        {
            var entry = seriesDB[slot];
            entry.InitSeries(key, name);
            if (entry.Object.GetComponent<IPosterLoader>() is { } loader)
            {
                loader.SetImageUrl(links.Poster(key));
            }
        }
    }

    private IEnumerator<IWait?> ObtenerDatosSeries(int value)
    {
        var links = CatalogueLinks.For(Runtime);
        var request = Runtime.Http.Get(links.SeriesList, ResponseBounds.List);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            Log.Line("prueba fallida");
            yield break;
        }

        var body = request.Text;
        // Only a higher count is stored: with value 40, an answer counting 41 is written, while
        // one counting 40 or lacking a count leaves the file as it is.
        if (ListText.Count(body) is { } m && m > value)
        {
            yield return ListBuilding.Write(Runtime, links.SeriesListFilePath, body);
        }
    }
}

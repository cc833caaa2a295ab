using System.Globalization;
using Cartelera.App.Browse;
using Cartelera.Platform.Http;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Catalogue;

/// <summary>
/// Fetches the film list of the current saga and fills the list's film entries in order, one per key name.
/// A failed list request is sent again, each time a little later, for as long as the list lives.
/// </summary>
public sealed class SagaDBConnection : Component
{
    public List<SagaDBDatos> movieDBs = new();
    public int numPelis;
    public string info = string.Empty;
    public List<string> nombresPelis = new();

    private double _retryDelay = PosterRetry.FirstDelay;

    private SagasList Sagas => Object.GetComponentInAncestors<SagasList>() ?? new SagasList(Runtime);

    public void ObtenerDatos() => StartRoutine(ObtenerDatosPelis(), nameof(ObtenerDatosPelis));

    public IEnumerator<IWait?> ObtenerDatosPelis()
    {
        var request = Runtime.Http.Get(CatalogueLinks.For(Runtime).SagaFilmList(Sagas.GetCurrentSaga()), ResponseBounds.List);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            Log.Line("prueba fallida");

            // A server that keeps failing (an unknown saga answers 404) is not asked many times a second.
            var delay = _retryDelay;
            _retryDelay = Math.Min(PosterRetry.MaxDelay, _retryDelay * 2);
            yield return new WaitSeconds(delay);
            ObtenerDatos();
            yield break;
        }

        info = request.Text;
        var bar = info.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0 || !int.TryParse(info.AsSpan(0, bar), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
        {
            Log.Warning("the film list of the saga does not parse");
            yield break;
        }

        numPelis = count;
        nombresPelis = new List<string>(info[(bar + 1)..].Split('|'));
        RellenarNombres(numPelis, nombresPelis);
    }

    /// <summary>Fills entry j with name j while both last; a name that cannot be a key name leaves its entry as it is.</summary>
    public void RellenarNombres(int numSeries, IReadOnlyList<string> textos)
    {
        for (int j = 0; j < numSeries && j < movieDBs.Count && j < textos.Count; j++)
        {
            if (!CatalogueLinks.IsUsableKeyName(textos[j]))
            {
                Log.Warning($"refused key name at position {j} of the saga's film list");
                continue;
            }

            movieDBs[j].InitMovies(textos[j]);
        }
    }

    protected override void OnCreate()
    {
        movieDBs = Object.GetComponentsInTree<SagaDBDatos>(includeHidden: true);
        ObtenerDatos();
    }
}

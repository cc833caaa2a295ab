using System.Globalization;
using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.Platform.Http;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Catalogue;

/// <summary>
/// One film of a saga: named and shown by the saga's film list, it fetches its poster and its links on every
/// visit (nothing is kept on disk) and handles the tap, which opens the screen of the film's language mode.
/// </summary>
public sealed class SagaDBDatos : Component
{
    public MoviesList? mL;
    public Movie? movie;
    public string movieName = string.Empty;
    public string info = string.Empty;
    public int multilenguage;
    public HttpRequest? www;

    private double _retryDelay = PosterRetry.FirstDelay;

    private CatalogueLinks Links => CatalogueLinks.For(Runtime);

    public void InitMovies(string nomPriv)
    {
        mL = FindStore();
        movieName = nomPriv;
        Object.Name = nomPriv;
        Object.Show();
        DownloadImage(nomPriv);
        LlenarInfo(nomPriv);
    }

    public void SetMovieName(string value) => movieName = value;

    public void LlenarInfo(string value) => StartRoutine(ObtenerInfo(value), nameof(ObtenerInfo));

    public IEnumerator<IWait?> ObtenerInfo(string value)
    {
        var request = Runtime.Http.Get(Links.SagaFilmLinks(value), ResponseBounds.InfoRecord);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            Log.Line("prueba fallida");
            yield break;
        }

        info = request.Text;
        var fields = info.Split('|');
        if (fields.Length < 4 || !int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var mode))
        {
            Log.Warning($"the links of \"{value}\" do not parse");
            yield break;
        }

        multilenguage = mode;
        movie = Object.GetComponent<Movie>();
        if (movie is not null)
        {
            movie.movieName = movieName;
            movie.link = fields[1];
            movie.link2 = fields[2];
            movie.link3 = fields[3];
            movie.SetLinks();
        }
    }

    public void DownloadImage(string value) => StartRoutine(downloadPoster(value), nameof(downloadPoster));

#pragma warning disable IDE1006 // The routine keeps the name the screens know it by.
    public IEnumerator<IWait?> downloadPoster(string value)
#pragma warning restore IDE1006
    {
        var request = Runtime.Http.Get(Links.Poster(value), ResponseBounds.Poster);
        www = request;
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            // Retried without limit, each time a little later, so a missing poster is not asked many times a second.
            var delay = _retryDelay;
            _retryDelay = Math.Min(PosterRetry.MaxDelay, _retryDelay * 2);
            yield return new WaitSeconds(delay);
            DownloadImage(value);
            yield break;
        }

        var decoded = Runtime.Images.Decode(request.Bytes);
        request.ReleaseBody();
        if (decoded is { } image && Object.GetComponent<ImageElement>() is { } element)
        {
            element.Sprite = Sprite.Whole(image);
            element.Color = Rgba.White;
        }
    }

    /// <summary>The tap: the film becomes current with its poster link and the screen of its language mode opens.</summary>
    public void SetValue()
    {
        var store = mL = FindStore();
        store.SetCurrentMovie(movieName);
        store.SetImgUrl(Links.Poster(movieName));
        Log.Line(movieName);
        store.SetOnlineSaga(true);
        switch (multilenguage)
        {
            case 0:
                Runtime.LoadScreen(ScreenNames.DescriptionScene);
                break;
            case 1:
                Runtime.LoadScreen(ScreenNames.MovieLanguageSelection);
                break;
            case 2:
                Object.GetComponent<Saga>()?.SetSaga();
                Runtime.LoadScreen(ScreenNames.SagaMovieSelection);
                break;
        }
    }

    protected override void OnStart() => mL = FindStore();

    private MoviesList FindStore() => Object.GetComponentInAncestors<MoviesList>() ?? new MoviesList(Runtime);
}

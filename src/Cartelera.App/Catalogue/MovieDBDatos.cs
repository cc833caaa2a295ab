using System.Globalization;
using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.Platform.Http;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Catalogue;

/// <summary>
/// Fills a film entry from its info file (key name + ".txt"), fetching the info record once when there is
/// no file, and handles the tap: the film becomes current and the screen of its language mode opens.
/// </summary>
public sealed class MovieDBDatos : Component, IRanksRequests
{
    public MoviesList? mL;
    public Movie? movie;
    public string movieName = string.Empty;
    public string info = string.Empty;
    public int multilenguage;

    /// <summary>The display name given by <see cref="InitMovies"/>, kept for the saga screen's title.</summary>
    public string nameToShow = string.Empty;

    private bool _filled;

    /// <summary>Whether an info record has filled the entry.</summary>
    public bool IsFilled => _filled;

    private MoviesList Store => mL ??= Object.GetComponentInAncestors<MoviesList>() ?? new MoviesList(Runtime);

    private CatalogueLinks Links => CatalogueLinks.For(Runtime);

    public void InitMovies(string nomPriv, string nomPub)
    {
        movieName = nomPriv;
        nameToShow = nomPub;
        if (Object.GetComponentInTree<TextLabel>(includeHidden: true) is { } caption)
        {
            caption.Text = nomPub;
        }

        Object.Name = nomPriv;
        Object.Show();
        LlenarInfo(nomPriv);
    }

    public void SetMovieName(string value) => movieName = value;

    public void LlenarInfo(string value)
    {
        var path = Links.InfoFile(value);
        if (Runtime.Files.Exists(path))
        {
            string text;
            try
            {
                text = Runtime.Files.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"cannot read the info file of \"{value}\": {e.Message}");
                StartRoutine(ObtenerInfo(value), nameof(ObtenerInfo));
                return;
            }

            FillData(text);
        }
        else
        {
            StartRoutine(ObtenerInfo(value), nameof(ObtenerInfo));
        }
    }

    public IEnumerator<IWait?> ObtenerInfo(string value)
    {
        var request = Runtime.Http.Get(Links.FilmInfo(value), ResponseBounds.InfoRecord);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            Log.Line("prueba fallida");
            yield break;
        }

        info = request.Text;

        // The writer puts it on the disk; reads of the file see it from now on. The entry is filled from
        // the record in hand, and a failed write makes the next visit fetch it again.
        Runtime.Files.Write(Links.InfoFile(value), info, $"cannot write the info file of \"{value}\"", keepWhenFull: true);
        FillData(info);
    }

    /// <summary>Fetches the info record again whether or not the file exists; the routine ends when the response is handled.</summary>
    public Routine ForzarObtenerInfo() => StartRoutine(ObtenerInfo(Object.Name), nameof(ObtenerInfo));

    public void FillData(string value)
    {
        var fields = value.Split('|');
        if (fields.Length < 4 || !int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var mode))
        {
            Log.Warning($"the info record of \"{Object.Name}\" does not parse");
            return;
        }

        multilenguage = mode;
        movie = Object.GetComponent<Movie>();
        if (movie is not null)
        {
            movie.movieDBDatos = this;
            movie.link = fields[1];
            movie.link2 = fields[2];
            movie.link3 = fields[3];
            movie.SetGenre(fields.Skip(4));
        }

        _filled = true;
        if (Object.GetComponent<IPosterLoader>() is { } loader)
        {
            loader.SetActive(true);
        }
    }

    /// <summary>The info record of a title waits for the wire by its entry's distance from the view.</summary>
    public int RankOf(HttpRequest request) => ViewRank.Of(Object);

    /// <summary>The tap: the film becomes current; a filled entry then records its links and opens its screen.</summary>
    public void SetValue()
    {
        Store.SetCurrentMovie(movieName);
        if (!_filled)
        {
            return;
        }

        switch (multilenguage)
        {
            case 2:
                Object.GetComponent<Saga>()?.SetSaga();
                Runtime.LoadScreen(ScreenNames.SagaMovieSelection);
                break;
            case 1:
                movie?.SetLinks();
                Runtime.LoadScreen(ScreenNames.MovieLanguageSelection);
                break;
            case 0:
                movie?.SetLinks();
                Runtime.LoadScreen(ScreenNames.DescriptionScene);
                break;
        }
    }
}

using Cartelera.App.Common;
using Cartelera.Platform;

namespace Cartelera.App.Catalogue;

/// <summary>
/// Forms every request link of the catalogue server and the poster host, and the per-title file paths.
/// Values are appended unchanged; key names are checked once, by <see cref="IsUsableKeyName"/>, before they reach here.
/// </summary>
public sealed class CatalogueLinks
{
    public const string FilmListPath = "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php";
    public const string SeriesListPath = "/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php";
    public const string FilmInfoPath = "/BaseDatos/PeliculasGenerosEnlaces.php?peli=";
    public const string SeriesGenresPath = "/BaseDatos/SeriesGeneros.php?serie=";
    public const string SagaFilmListPath = "/BaseDatos/ListaPelisSaga.php?saga=";
    public const string SagaFilmLinksPath = "/BaseDatos/SagaLinksPeli.php?peli=";
    public const string SeasonsCountPath = "/BaseDatos/NumeroTemp.php?serie=";
    public const string ChapterCountPath = "/BaseDatos/NumCapi.php?serie=";
    public const string ChapterDataPath = "/BaseDatos/LlenarCapis.php?serie=";
    public const string CastilianChapterDataPath = "/BaseDatos/LlenarCapisCast.php?serie=";
    public const string SeasonQuery = "&temp=";
    public const string PosterFolder = "/wp-content/M5HC1PW7/";
    public const string AnimePosterFolder = "/wp-content/uploads/R2SBMDD_RHyF4/";
    public const string FilmListFile = "/listaPelis.txt";
    public const string SeriesListFile = "/listaSeries.txt";

    private static readonly HashSet<string> OwnPreferenceKeys = new(
        new[]
        {
            AppPreferenceKeys.RateCount,
            AppPreferenceKeys.RateQualified,
            AppPreferenceKeys.Returned,
            AppPreferenceKeys.ScrollValue,
            Cartelera.App.Catalogue.SeriesList.PreviousScreenKey,
        }.Concat(RecentlyWatchedKeys.All),
        StringComparer.Ordinal);

    private readonly AppSettings _settings;
    private readonly string _dataDir;

    public CatalogueLinks(AppSettings settings, string privateDataPath)
    {
        _settings = settings;
        _dataDir = privateDataPath;
    }

    public static CatalogueLinks For(Runtime runtime) => new(AppSettings.Of(runtime), runtime.Files.PrivateDataPath);

    /// <summary>The catalogue server's link for a path, with an optional query value appended unchanged.</summary>
    public string Catalogue(string path, string value = "") => _settings.CatalogueServerUrl + path + value;

    public string FilmList => Catalogue(FilmListPath);

    public string SeriesList => Catalogue(SeriesListPath);

    public string FilmInfo(string keyName) => Catalogue(FilmInfoPath, keyName);

    public string SeriesGenres(string keyName) => Catalogue(SeriesGenresPath, keyName);

    public string SeasonsCount(string keyName) => Catalogue(SeasonsCountPath, keyName);

    public string ChapterCount(string keyName, int season) => Catalogue(ChapterCountPath, keyName + SeasonQuery + Decimal(season));

    /// <summary>The chapter data of a season, from the Castilian endpoint when asked.</summary>
    public string ChapterData(string keyName, int season, bool castellano) =>
        Catalogue(castellano ? CastilianChapterDataPath : ChapterDataPath, keyName + SeasonQuery + Decimal(season));

    public string SagaFilmList(string sagaKeyName) => Catalogue(SagaFilmListPath, sagaKeyName);

    public string SagaFilmLinks(string keyName) => Catalogue(SagaFilmLinksPath, keyName);

    public string Poster(string name) => _settings.PosterHostUrl + PosterFolder + name + ".jpg";

    public string AnimePoster(string name) => _settings.PosterHostUrl + AnimePosterFolder + name + ".jpg";

    public string FilmListFilePath => _dataDir + FilmListFile;

    public string SeriesListFilePath => _dataDir + SeriesListFile;

    public string InfoFile(string keyName) => _dataDir + "/" + keyName + ".txt";

    public string GenreFile(string keyName) => _dataDir + "/Serie" + keyName + ".txt";

    /// <summary>The poster file of a title, by the platform's path join.</summary>
    public static string PosterFile(Runtime runtime, string keyName) => runtime.Files.Combine(runtime.Files.PrivateDataPath, keyName + ".jpg");

    private static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether a key name from the server can name files and go into links: not empty, no path
    /// separator or "..", no control character, and none of the characters that would change what a request asks.
    /// It must not name one of the app's own files or preference keys either: a film's info file is its key name
    /// + ".txt" and its position key its bare key name, so "listaPelis" would overwrite the film list and
    /// "peliUno" the recently watched list.
    /// </summary>
    public static bool IsUsableKeyName(string name)
    {
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || IsOwnName(name))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c) || c is '/' or '\\' or '&' or '#' or '?' or '%' or '+')
            {
                return false;
            }
        }

        return true;
    }

    // File names are compared ignoring case, since the data directory may sit on a file system that does;
    // preference keys are exact.
    private static bool IsOwnName(string name) =>
        name.Equals("listaPelis", StringComparison.OrdinalIgnoreCase)
        || name.Equals("listaSeries", StringComparison.OrdinalIgnoreCase)
        || OwnPreferenceKeys.Contains(name)
        || name.StartsWith(Movie.FavoriteKeyPrefix, StringComparison.Ordinal)
        || name.StartsWith(Serie.FavoriteKeyPrefix, StringComparison.Ordinal);
}

using Cartelera.App.Browse;
using Cartelera.Platform.Http;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Catalogue;

/// <summary>
/// Fills a series entry from its genre file ("Serie" + key name + ".txt"), fetching the genre record once
/// when there is no file, and handles the tap: the series becomes current in the series store.
/// </summary>
public sealed class SeriesDB : Component, IRanksRequests
{
    public const string Castilian = "castellano";

    public SeriesList? sL;
    public Serie? serie;
    public string serieName = string.Empty;
    public string nameToShow = string.Empty;
    public string imgUrl = string.Empty;
    public List<string>? arrayGeneros;

    private SeriesList Store => sL ??= Object.GetComponentInAncestors<SeriesList>() ?? new SeriesList(Runtime);

    private CatalogueLinks Links => CatalogueLinks.For(Runtime);

    /// <summary>The genre record of a series waits for the wire by its entry's distance from the view.</summary>
    public int RankOf(HttpRequest request) => ViewRank.Of(Object);

    public void InitSeries(string serieNameValue, string nameToShowValue)
    {
        serieName = serieNameValue;
        nameToShow = nameToShowValue;
        if (Object.GetComponent<IPosterLoader>() is { } loader)
        {
            loader.SetImageUrl(imgUrl);
        }

        if (Object.GetComponentInTree<TextLabel>(includeHidden: true) is { } caption)
        {
            caption.Text = nameToShowValue.ToUpperInvariant();
        }

        Object.Name = serieNameValue;
        Object.Show();
        LlenarGeneros(serieNameValue);
    }

    public void SetSerieName(string name) => serieName = name;

    public void SetNameToShow(string name) => nameToShow = name;

    public void LlenarGeneros(string value)
    {
        var path = Links.GenreFile(value);
        if (Runtime.Files.Exists(path))
        {
            try
            {
                FillData(Runtime.Files.ReadAllText(path));
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"cannot read the genre file of \"{value}\": {e.Message}");
            }
        }

        StartRoutine(ObtenerGeneros(value), nameof(ObtenerGeneros));
    }

    public IEnumerator<IWait?> ObtenerGeneros(string value)
    {
        var request = Runtime.Http.Get(Links.SeriesGenres(value), ResponseBounds.GenreRecord);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            Log.Line("prueba fallida");
            yield break;
        }

        var body = request.Text;
        Runtime.Files.Write(Links.GenreFile(value), body, $"cannot write the genre file of \"{value}\"", keepWhenFull: true);
        FillData(body);
    }

    /// <summary>Fetches the genre record again whether or not the file exists.</summary>
    public Routine ForzarObtenerGeneros() => StartRoutine(ObtenerGeneros(Object.Name), nameof(ObtenerGeneros));

    public void FillData(string value)
    {
        arrayGeneros = value.Split('|').ToList();
        serie = Object.GetComponent<Serie>();
        serie?.SetGenre(arrayGeneros);
    }

    /// <summary>The tap: display name, current series and its poster link, then the Castilian flag once the record is in.</summary>
    public void SetValues()
    {
        Store.SetNameToShoW(nameToShow);
        Store.SetCurrentSerie(serieName);
        if (arrayGeneros is { } genres)
        {
            Store.SetCastellano(genres.Count > 0 && genres[0] == Castilian);
        }
    }
}

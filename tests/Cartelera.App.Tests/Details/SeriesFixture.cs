/*
 * Fills the series store for tests of the series screens and builds the catalogue links those
 * screens request. Create sets the store before a screen is loaded. Store can hand back the same
 * state through a new SeriesList, because the state belongs to the runtime and not to the list
 * object.
 */
using Cartelera.App.Catalogue;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Details;

/// <summary>A headless app whose series store holds a chosen series, season and chapter, as the taps before a screen leave it.</summary>
public static class SeriesFixture
{
    public const string Key = "Abc";
    public const string Name = "La serie Abc";
    public const string PosterLink = TestApp.Posters + "/wp-content/M5HC1PW7/Abc.jpg";

    /// <summary>
    /// The name can be passed in because a packaged list asks with its copy's name, such as
    /// "LosSimpsons(Clone)", and not with Key.
    /// </summary>
    public static string SeasonsLink(string name = Key) => TestApp.Catalogue + "/BaseDatos/NumeroTemp.php?serie=" + name;

    public static string CountLink(int season) => TestApp.Catalogue + "/BaseDatos/NumCapi.php?serie=" + Key + "&temp=" + season;

    public static string DataLink(int season, bool castellano = false) =>
        TestApp.Catalogue + (castellano ? "/BaseDatos/LlenarCapisCast.php?serie=" : "/BaseDatos/LlenarCapis.php?serie=") + Key + "&temp=" + season;

    /// <summary>
    /// The configure step runs as part of creating the host, before the store is filled, so store
    /// values it set for these fields would be overwritten.
    /// </summary>
    public static TestHost Create(int season = 1, bool online = true, bool castellano = false, Action<TestHost>? configure = null)
    {
        var host = TestApp.Create(configure);
        var series = new SeriesList(host.Runtime);
        series.State.currentSerie = Key;
        series.SetNameToShoW(Name);
        series.SetImageUrl(PosterLink);
        series.SetCurrentSeason(season);
        series.SetOnlineData(online);
        series.SetCastellano(castellano);
        return host;
    }

    public static SeriesListState Store(TestHost host) => new SeriesList(host.Runtime).State;
}

/*
 * Reads a running catalogue server over HTTP and compares its pipe-separated answers with fixed
 * strings that come from the small fixture catalogue. Tests get their RunningServer from the class
 * fixture, so they only read and may run in any order. The film tests cover lists, info records,
 * synopses and sagas; the series tests cover genres, seasons and chapters; the last two cover
 * requests that must find nothing and the decoding of keys. CatalogueEndpointsOnPostgresTests
 * inherits the class, so an expectation changed here changes for PostgreSQL too.
 */
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>Every "/BaseDatos/" request form against the small fixture catalogue, byte for byte.</summary>
public class CatalogueEndpointsTests : IClassFixture<FixtureServerFixture>
{
    private readonly RunningServer _server;

    /// <summary>
    /// xUnit builds a new instance of this class for each test case but passes in the same fixture,
    /// so the server is started once, not per case. The derived PostgreSQL class passes its own
    /// fixture through this constructor.
    /// </summary>
    public CatalogueEndpointsTests(FixtureServerFixture fixture)
    {
        _server = fixture.Server;
    }

    [Fact]
    public async Task FilmList_ListsFilmsAndSagasInFileOrder_WithoutSagaFilms()
    {
        var text = await _server.GetTextAsync("/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php");

        // The number counts key and title pairs, not fields: 4 is followed by 8 fields. The saga
        // itself is listed as one entry, while its films MarUno, MarDos and MarTres must be
        // absent.
        Assert.Equal("4|Sol|Sol|LaCasaDelLago|La casa del lago|SagaMar|Saga del mar|Nandu|Ñandú", text);
    }

    [Fact]
    public async Task SeriesList_ListsSeriesButNotAnime()
    {
        var text = await _server.GetTextAsync("/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php");

        Assert.Equal("2|Abc|Abc|Friends|Amigos", text);
    }

    /// <summary>
    /// The record is one mode digit, three link fields, then any number of genres. A film's missing
    /// link is written as the word empty, but the saga SagaMar has three blank fields and no genre,
    /// which gives "2|||". The links must keep their positions, because genres begin only at the
    /// fifth field.
    /// </summary>
    [Theory]
    [InlineData("Sol", "0|http://v.test/a|http://v.test/b|http://v.test/c|Drama|Comedia")]
    [InlineData("LaCasaDelLago", "1|{media}clip01.mp4|empty|{media}clip03.mp4")]
    [InlineData("SagaMar", "2|||")]
    [InlineData("MarTres", "0|empty|{media}clip04.mp4|empty|Acción")]
    public async Task FilmInfo_IsModeThreeLinksThenGenres(string key, string expected)
    {
        var text = await _server.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=" + key);

        // Attribute arguments must be constants, while the media address is known only once the
        // server runs, so {media} is filled in here. Link("") yields the prefix that stands before
        // a file name.
        Assert.Equal(expected.Replace("{media}", _server.Link(""), StringComparison.Ordinal), text);
    }

    [Theory]
    [InlineData("PeliculaDescripcion.php", "Sol", "Sol|Una historia.|")]
    [InlineData("MovieDescrptionSaga.php", "MarUno", "Mar 1|Primera.|")]
    [InlineData("PeliculaDescripcion.php", "SagaMar", "Saga del mar|Tres películas.|")]
    public async Task Synopsis_IsTitleSynopsisThenTheSameInfoRecord(string endpoint, string key, string prefix)
    {
        var synopsis = await _server.GetTextAsync($"/BaseDatos/{endpoint}?peli={key}");
        var info = await _server.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=" + key);

        // The info record is fetched from the server instead of being written out again, so the
        // two endpoints cannot drift apart. For SagaMar the synopsis must be "Saga del mar|Tres
        // películas.|" followed by "2|||".
        Assert.Equal(prefix + info, synopsis);
    }

    [Fact]
    public async Task SagaFilms_AreListedByKeyName_WithLinksWithoutGenres()
    {
        // Saga films are listed by key alone, without titles, so 3 is followed by 3 fields and not
        // by 6 as in the main film list.
        Assert.Equal("3|MarUno|MarDos|MarTres", await _server.GetTextAsync("/BaseDatos/ListaPelisSaga.php?saga=SagaMar"));
        Assert.Equal(
            $"0|{_server.Link("clip01.mp4")}|empty|empty",
            await _server.GetTextAsync("/BaseDatos/SagaLinksPeli.php?peli=MarUno"));
    }

    /// <summary>
    /// The word castellano is an extra first field and not a genre: Abc has two genres and answers
    /// three fields, while Friends has one genre and answers one.
    /// </summary>
    [Theory]
    [InlineData("Abc", "castellano|Drama|Comedia")]
    [InlineData("Friends", "Comedia")]
    [InlineData("LunaCelestial", "Animación|Drama")]
    public async Task SeriesGenres_StartWithCastellanoOnlyForCastilianSeries(string key, string expected)
    {
        Assert.Equal(expected, await _server.GetTextAsync("/BaseDatos/SeriesGeneros.php?serie=" + key));
    }

    [Fact]
    public async Task SeasonsAndChapters_CountAndDataAgree()
    {
        Assert.Equal("2", await _server.GetTextAsync("/BaseDatos/NumeroTemp.php?serie=Abc"));
        Assert.Equal("3", await _server.GetTextAsync("/BaseDatos/NumCapi.php?serie=Abc&temp=1"));
        // Chapters are title and link pairs, so the 3 chapters counted above give 6 fields. A
        // missing link is 0 here, not the word empty used for films; the pair stays in place so
        // that the titles still match the count.
        Assert.Equal(
            "A|http://v.test/u1|B|0|C|http://v.test/u3",
            await _server.GetTextAsync("/BaseDatos/LlenarCapis.php?serie=Abc&temp=1"));

        // A chapter without a Castilian link is unavailable in that version.
        Assert.Equal(
            "A|http://v.test/c1|B|http://v.test/c2|C|0",
            await _server.GetTextAsync("/BaseDatos/LlenarCapisCast.php?serie=Abc&temp=1"));
    }

    [Fact]
    public async Task SeasonTen_IsAskedWithoutLeadingZero()
    {
        // Two digits show that seasons are counted and looked up as numbers: season 10 must be
        // found as temp=10 and hold its own two chapters.
        Assert.Equal("10", await _server.GetTextAsync("/BaseDatos/NumeroTemp.php?serie=Friends"));
        Assert.Equal("2", await _server.GetTextAsync("/BaseDatos/NumCapi.php?serie=Friends&temp=10"));
        Assert.Equal("Diez|http://v.test/f10|Once|http://v.test/f11", await _server.GetTextAsync("/BaseDatos/LlenarCapis.php?serie=Friends&temp=10"));
    }

    [Fact]
    public async Task Anime_AreServedAsSeries()
    {
        var seasons = int.Parse(await _server.GetTextAsync("/BaseDatos/NumeroTemp.php?serie=LunaCelestial"), System.Globalization.CultureInfo.InvariantCulture);
        // The upper bound equals the highest season picture the poster tests expect to exist,
        // Temporada30.
        Assert.InRange(seasons, 1, 30);

        var count = int.Parse(await _server.GetTextAsync("/BaseDatos/NumCapi.php?serie=LunaCelestial&temp=1"), System.Globalization.CultureInfo.InvariantCulture);
        var data = await _server.GetTextAsync("/BaseDatos/LlenarCapis.php?serie=LunaCelestial&temp=1");
        // Only the shape is checked, not the titles: with n chapters the answer must split into 2n
        // fields, a title and a link for each.
        Assert.Equal(2 * count, data.Split('|').Length);
    }

    /// <summary>
    /// Keys are case-sensitive (sol is not Sol) and belong to one kind: the series Abc is no film
    /// and the film Sol is neither series nor saga. Abc has two seasons, so 3, 0, -1, a word and a
    /// missing season find nothing. Friends has no Castilian version to list. The path spelled
    /// MovieDescrptionSaga is the one that is served, so the usual spelling must fail.
    /// </summary>
    [Theory]
    [InlineData("/BaseDatos/PeliculasGenerosEnlaces.php?peli=Nadie")]
    [InlineData("/BaseDatos/PeliculasGenerosEnlaces.php?peli=")]
    [InlineData("/BaseDatos/PeliculasGenerosEnlaces.php")]
    [InlineData("/BaseDatos/PeliculasGenerosEnlaces.php?peli=sol")]
    [InlineData("/BaseDatos/PeliculasGenerosEnlaces.php?peli=Abc")]
    [InlineData("/BaseDatos/SeriesGeneros.php?serie=Sol")]
    [InlineData("/BaseDatos/ListaPelisSaga.php?saga=Sol")]
    [InlineData("/BaseDatos/SagaLinksPeli.php?peli=Nadie")]
    [InlineData("/BaseDatos/PeliculaDescripcion.php?peli=Nadie")]
    [InlineData("/BaseDatos/MovieDescrptionSaga.php?peli=Nadie")]
    [InlineData("/BaseDatos/MovieDescriptionSaga.php?peli=MarUno")]
    [InlineData("/BaseDatos/NumeroTemp.php?serie=Nadie")]
    [InlineData("/BaseDatos/NumCapi.php?serie=Abc&temp=3")]
    [InlineData("/BaseDatos/NumCapi.php?serie=Abc&temp=0")]
    [InlineData("/BaseDatos/NumCapi.php?serie=Abc&temp=-1")]
    [InlineData("/BaseDatos/NumCapi.php?serie=Abc&temp=uno")]
    [InlineData("/BaseDatos/NumCapi.php?serie=Abc")]
    [InlineData("/BaseDatos/LlenarCapis.php?serie=Abc&temp=3")]
    [InlineData("/BaseDatos/LlenarCapisCast.php?serie=Friends&temp=1")]
    [InlineData("/BaseDatos/LlenarCapisCast.php?serie=Abc&temp=9")]
    [InlineData("/BaseDatos/Otra.php")]
    public async Task UnknownTitleSeasonOrPath_IsNotFound(string pathAndQuery)
    {
        Assert.Equal(404, await _server.GetStatusAsync(pathAndQuery));
    }

    /// <summary>
    /// The three cases name the same key with none, one and all of its letters percent-encoded; %43
    /// is C. Each must reach the film whose record starts with mode 1.
    /// </summary>
    [Theory]
    [InlineData("LaCasaDelLago")]
    [InlineData("La%43asaDelLago")]
    [InlineData("%4C%61%43%61%73%61%44%65%6C%4C%61%67%6F")]
    public async Task QueryValue_IsReadDecoded(string escaped)
    {
        Assert.StartsWith("1|", await _server.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=" + escaped));
    }
}

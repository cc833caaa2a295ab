/*
 * Sends malformed or misleading values to the keyed catalogue, poster and media paths and expects
 * a plain refusal, not a record or a server error. The same list of values feeds the query tests
 * and the file tests, which differ in how they escape them. A further test compares the film list
 * before and after such requests. HostileQueryOnPostgresTests inherits the class, so whatever is
 * added here also runs against PostgreSQL.
 */
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>Query values that a careless server would pass into SQL or a path. None may find anything.</summary>
public class HostileQueryTests : IClassFixture<FixtureServerFixture>
{
    /// <summary>
    /// Each path ends with its key parameter so that a value can simply be appended. Where a season
    /// is needed, temp=1 comes first; a missing season would answer 404 by itself and hide what the
    /// key did.
    /// </summary>
    private static readonly string[] KeyedPaths =
    [
        "/BaseDatos/PeliculasGenerosEnlaces.php?peli=",
        "/BaseDatos/SeriesGeneros.php?serie=",
        "/BaseDatos/ListaPelisSaga.php?saga=",
        "/BaseDatos/SagaLinksPeli.php?peli=",
        "/BaseDatos/PeliculaDescripcion.php?peli=",
        "/BaseDatos/MovieDescrptionSaga.php?peli=",
        "/BaseDatos/NumeroTemp.php?serie=",
        "/BaseDatos/NumCapi.php?temp=1&serie=",
        "/BaseDatos/LlenarCapis.php?temp=1&serie=",
        "/BaseDatos/LlenarCapisCast.php?temp=1&serie=",
    ];

    private readonly RunningServer _server;

    public HostileQueryTests(FixtureServerFixture fixture)
    {
        _server = fixture.Server;
    }

    /// <summary>
    /// Several values come close to a real key: Sol with a trailing space or a null character, and
    /// Ñandú, which is a title whose key is Nandu. None may be trimmed, cut or matched loosely into
    /// a hit. "Sol&amp;peli=Abc" adds a second peli parameter, and the server must not settle for
    /// the first.
    /// </summary>
    public static TheoryData<string> HostileValues => new()
    {
        "Sol Abc",
        "Sol%20",
        "Sol' OR '1'='1",
        "Abc' OR key LIKE '%",
        "Sol\"; DROP TABLE films; --",
        "%25",
        "%",
        "Sol&peli=Abc",
        "../../catalogue.db",
        "..%2F..%2Fcatalogue.db",
        "Ñandú",
        "%C3%91and%C3%BA",
        "Sol%00",
        "*",
        new string('A', 4000),
        "Sol" + new string('%', 2000),
    };

    [Theory]
    [MemberData(nameof(HostileValues))]
    public async Task HostileValue_FindsNoTitle(string value)
    {
        foreach (var path in KeyedPaths)
        {
            var status = await _server.GetStatusAsync(path + value);
            // A 500 fails here as well as a 200, so a value that breaks the query is also caught.
            // The message shows at most 40 characters, as some values are thousands long.
            Assert.True(status is 400 or 404, $"{path}{value[..Math.Min(value.Length, 40)]} answered {status}");
        }
    }

    [Theory]
    [MemberData(nameof(HostileValues))]
    public async Task HostileValue_FindsNoPosterOrMediaFile(string value)
    {
        // Escaping keeps the value inside one path segment: "../../catalogue.db" is sent as
        // "..%2F..%2Fcatalogue.db", so the client cannot resolve the dots away before the server
        // sees them.
        var escaped = Uri.EscapeDataString(value);
        foreach (var path in new[] { "/wp-content/M5HC1PW7/", "/wp-content/uploads/R2SBMDD_RHyF4/", "/media/" })
        {
            var status = await _server.GetStatusAsync(path + escaped + ".jpg");
            Assert.True(status is 400 or 404, $"{path}{escaped[..Math.Min(escaped.Length, 40)]} answered {status}");
        }
    }

    [Fact]
    public async Task HostileValues_LeaveTheCatalogueAsItWas()
    {
        var before = await _server.GetTextAsync("/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php");
        foreach (var row in HostileValues)
        {
            await _server.GetStatusAsync(KeyedPaths[0] + row);
        }

        // The list must be identical and Sol must still be found by key, so both listing and
        // lookup are checked.
        Assert.Equal(before, await _server.GetTextAsync("/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php"));
        Assert.StartsWith("0|", await _server.GetTextAsync("/BaseDatos/PeliculasGenerosEnlaces.php?peli=Sol"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task OverlongRequest_IsRefusedByTheServer()
    {
        var status = await _server.GetStatusAsync(KeyedPaths[0] + new string('A', 100_000));

        // At 100,000 characters the request may be refused for its length with 414 or 431, answers
        // that the 4,000-character value above is not allowed to get.
        Assert.True(status is 414 or 431 or 400, $"answered {status}");
    }
}

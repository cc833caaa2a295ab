/*
 * Checks which catalogue files the importer refuses and how it reports them. Each test hands a
 * file's bytes, the server's fixed data and a media lookup to CatalogueImporter.Check and examines
 * the result: its problems, each with a line, a place and a message, and in some tests its
 * content, which must be null for a refused file. The bad rows come from a test data file through
 * CheckAsync; the other bad inputs are built in the code, some with the Film helper. No server or
 * database is started.
 */
using System.Text;
using Cartelera.CatalogueServer.Fixed;
using Cartelera.CatalogueServer.Import;
using Cartelera.CatalogueServer.Media;
using Cartelera.CatalogueServer.Tests.TestSupport;

namespace Cartelera.CatalogueServer.Tests.Import;

public sealed class CatalogueImporterTests
{
    /// <summary>
    /// Links that begin with "media:" are looked up here through Exists, so clip01.mp4, which the
    /// inline catalogues use, must be in the default media folder.
    /// </summary>
    private static readonly MediaLibrary Media = new(CatalogueServerHost.DefaultMediaDirectory);

    /// <summary>Each bad row of "Test Data/bad-catalogue.json": its line and what the report must say.</summary>
    public static TheoryData<int, string> BadRows => new()
    {
        { 2, "premiere: the premiere needs a title without \"$\"" },
        { 5, "films[1]: the key name is empty" },
        { 6, "films[2] (La Casa): the key name holds a space" },
        { 7, "films[3] (Çedilla): the key name holds \"Ç\", a character outside ASCII and the Spanish letters" },
        { 8, "films[4] (A&B): the key name holds \"&\"" },
        { 9, "films[5] (bueno): key name \"bueno\" repeats films[0] (Bueno) on line 4" },
        { 10, "films[6] (listaPelis): the key name \"listaPelis\" is reserved" },
        { 11, "films[7] (SerieAbc): key name \"SerieAbc\" is \"Serie\" + the key name of a series" },
        { 12, "films[8] (Barra): the display name holds \"|\"" },
        { 13, "films[9] (Sinopsis): the synopsis holds \"|\"" },
        { 14, "films[10] (Genero): genre \"Accion\" is not one of: Acción," },
        { 15, "films[11] (Modo): language mode 2 is a saga" },
        { 16, "films[12] (Vacios): the second link is \"empty\", so the first link must be playable" },
        { 17, "films[13] (Falta): link 1 \"media:nada.mp4\" names a media file \"nada.mp4\" that is not in the media folder" },
        { 18, "films[14] (Dos): a film needs exactly three links" },
        { 19, "films[15] (SagaMala): a saga has no mode, links or genres of its own" },
        { 19, "films[15] (SagaMala): a saga needs at least one film" },
        { 20, "films[16] (LunaCelestial): key name \"LunaCelestial\" repeats an anime of the server's fixed data" },
        { 21, "films[17] (Ruta): link 1 \"file:///etc/passwd\" must be \"media:\"" },
        { 24, "series[0] (Abc) season 1 chapter 1: link \"empty\" cannot be \"empty\"" },
        { 25, "series[1] (SinGenero): a series needs at least one genre" },
        { 26, "series[2] (Cast) season 1 chapter 1: a Castilian link on a series that is not marked \"castellano\"" },
        { 27, "series[3] (SinTemporadas): a series needs 1 to 30 seasons" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public async Task BadRow_IsReportedWithItsLine(int line, string report)
    {
        var problems = await CheckAsync("bad-catalogue.json");

        Assert.Contains(problems, p => p.Line == line && p.ToString().StartsWith($"line {line}: {report}", StringComparison.Ordinal));
    }

    [Fact]
    public async Task BadCatalogue_ReportsEveryBadRowAndNothingElse()
    {
        var problems = await CheckAsync("bad-catalogue.json");

        Assert.Equal(BadRows.Count(), problems.Count);
        Assert.DoesNotContain(problems, p => p.Line == 4);
    }

    [Theory]
    [InlineData("{ \"films\": [ { \"key\": \"A\" ", 1, "")]
    [InlineData("{\n  \"films\": [],\n  \"series\": [],\n  \"peliculas\": []\n}", 4, "")]
    [InlineData("{\n  \"films\": [\n    { \"key\": \"A\", \"mode\": \"cero\" }\n  ],\n  \"series\": []\n}", 3, "films[0].mode")]
    [InlineData("{ \"films\": [], \"series\": [], \"anime\": [] }", 1, "anime")]
    [InlineData("[]", 1, "")]
    [InlineData("{\n  \"films\": [],\n  \"series\": [],\n  \"films\": []\n}", 4, "films")]
    [InlineData("{\n  \"films\": [\n    { \"key\": \"A\",\n      \"key\": \"B\" }\n  ],\n  \"series\": []\n}", 4, "films[0].key")]
    public void UnreadableFile_IsOneProblemWithItsLine(string json, int line, string where)
    {
        var result = CatalogueImporter.Check(Encoding.UTF8.GetBytes(json), FixedData.Instance, Media.Exists);

        Assert.Null(result.Content);
        var problem = Assert.Single(result.Problems);
        Assert.Equal(line, problem.Line);
        Assert.StartsWith(where, problem.Where, StringComparison.Ordinal);
    }

    [Fact]
    public void TooManyTitles_IsRefused()
    {
        // The JSON has braces of its own, which string.Format would misread, so Replace fills in
        // the number.
        var film = "{ \"key\": \"K{0}\", \"name\": \"N\", \"mode\": 0, \"links\": [\"media:clip01.mp4\", \"empty\", \"empty\"] }";
        // Keys K0 to K1000 make 1001 different films, one over the limit of 1000, with no repeated
        // key among them.
        var films = string.Join(",\n", Enumerable.Range(0, 1001).Select(i => film.Replace("{0}", i.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)));

        var result = CatalogueImporter.Check(Encoding.UTF8.GetBytes("{ \"films\": [\n" + films + "\n], \"series\": [] }"), FixedData.Instance, Media.Exists);

        Assert.Contains(result.Problems, p => p.Message.Contains("the film grid holds 1000", StringComparison.Ordinal));
    }

    [Fact]
    public void PropertyGivenTwice_IsRefusedByName()
    {
        // The theory above checks line and place for a repeated property; here the message must
        // name it.
        var result = CatalogueImporter.Check(Encoding.UTF8.GetBytes("{ \"films\": [], \"series\": [], \"films\": [] }"), FixedData.Instance, Media.Exists);

        Assert.Contains("\"films\" is given twice", Assert.Single(result.Problems).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases with "ñ" sit at the edge: 100 of them make 200 bytes and pass, 101 make 202 bytes
    /// and are refused.
    /// </summary>
    [Theory]
    [InlineData(KeyNameRules.MaxLength, false)]
    [InlineData(KeyNameRules.MaxLength + 1, true)]
    [InlineData(5000, true)]
    [InlineData(-101, true)]
    [InlineData(-100, false)]
    public void KeyName_IsBoundedSoEveryFileNamedAfterItStaysUnder255Bytes(int length, bool refused)
    {
        // A negative length asks for that many "ñ", two bytes each in UTF-8.
        var key = length > 0 ? new string('K', length) : new string('ñ', -length);
        var film = "{ \"key\": \"" + key + "\", \"name\": \"N\", \"mode\": 0, \"links\": [\"media:clip01.mp4\", \"empty\", \"empty\"] }";
        var result = CatalogueImporter.Check(Encoding.UTF8.GetBytes("{ \"films\": [" + film + "], \"series\": [] }"), FixedData.Instance, Media.Exists);

        // Only the message about the length counts, so another problem with the same film would
        // not change the result.
        Assert.Equal(refused, result.Problems.Any(p => p.Message.Contains($"more than {KeyNameRules.MaxLength}", StringComparison.Ordinal)));

        // The longest name the app makes from a key: the temporary file of a series' genre file.
        Assert.True(Encoding.UTF8.GetByteCount(".Serie" + new string('K', KeyNameRules.MaxLength) + ".txt.0123abcd.tmp") < 255);
    }

    public static TheoryData<string, byte[], int> UnreadableTexts => new()
    {
        // A byte that is not UTF-8 (Latin-1 "Cádiz") in a property name and in a value; an escape that is no character.
        { "latin1 in a property name", [.. "{\n  \"films\": [],\n  \"C"u8, 0xE1, .. "diz\": 1,\n  \"series\": []\n}"u8], 3 },
        { "latin1 in a value", [.. "{\n  \"films\": [\n    { \"key\": \"C"u8, 0xE1, .. "diz\" }\n  ],\n  \"series\": []\n}"u8], 3 },
        { "lone surrogate in a property name", "{\n  \"films\": [],\n  \"\\uD800\": 1,\n  \"series\": []\n}"u8.ToArray(), 3 },
        { "a text longer than any answer", Encoding.UTF8.GetBytes("{\n  \"films\": [\n    { \"key\": \"A\", \"synopsis\": \"" + new string('x', (int)ImportBounds.MaxText + 1) + "\" }\n  ],\n  \"series\": []\n}"), 3 },
    };

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void ATextThatIsNotUtf8OrTooLongForAnyAnswer_IsOneProblemWithItsLine(string what, byte[] file, int line)
    {
        var result = CatalogueImporter.Check(file, FixedData.Instance, Media.Exists);

        Assert.Null(result.Content);
        // Assert.Equal takes no message of its own, so the comparison is written out to name the
        // failing case.
        Assert.True(line == Assert.Single(result.Problems).Line, what);
    }

    /// <summary>
    /// Returns the JSON of one film whose second and third links are "empty". The arguments go in
    /// unescaped, so they must already be valid inside a JSON string, and genres, when given, must
    /// start with its own comma.
    /// </summary>
    private static string Film(string key = "A", string synopsis = "", string link = "media:clip01.mp4", string genres = "") =>
        $"{{ \"key\": \"{key}\", \"name\": \"N\", \"synopsis\": \"{synopsis}\", \"mode\": 0, \"links\": [\"{link}\", \"empty\", \"empty\"]{genres} }}";

    /// <summary>
    /// The synopses of 60,000 and 66,000 characters lie on either side of one limit, the links of
    /// 16,015 and 17,015 on either side of another, counting the 15 characters before the filler.
    /// The chapter case is about the sum: 80 synopses of 30,000 characters make 2,400,000.
    /// </summary>
    public static TheoryData<string, string, string?> Answers => new()
    {
        // (what, the catalogue's films and series, the answer refused, or null)
        { "a synopsis within the details record", "\"films\": [" + Film(synopsis: new string('s', 60_000)) + "], \"series\": []", null },
        { "a synopsis past the details record", "\"films\": [" + Film(synopsis: new string('s', 66_000)) + "], \"series\": []", "the title and synopsis" },
        { "a link past the info record", "\"films\": [" + Film(link: "https://a.test/" + new string('l', 17_000)) + "], \"series\": []", "the info record" },
        { "a link within the info record", "\"films\": [" + Film(link: "https://a.test/" + new string('l', 16_000)) + "], \"series\": []", null },
        { "chapters past the chapter list", "\"films\": [], \"series\": [ { \"key\": \"S\", \"name\": \"S\", \"genres\": [\"Drama\"], \"seasons\": [ { \"chapters\": ["
            + string.Join(",", Enumerable.Repeat("{ \"synopsis\": \"" + new string('c', 30_000) + "\", \"link\": \"media:clip01.mp4\" }", 80)) + "] } ] } ]", "the chapter data" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AnAnswerTheAppWouldRefuseAsTooLarge_IsRefusedWithItsRow(string what, string body, string? refused)
    {
        var result = CatalogueImporter.Check(Encoding.UTF8.GetBytes("{\n" + body + "\n}"), FixedData.Instance, Media.Exists);

        if (refused is null)
        {
            // The message lists the problems, so that an unexpected refusal shows its reason.
            Assert.True(result.Problems.Count == 0, $"{what}: {string.Join("; ", result.Problems.Select(p => p.Message))}");
            return;
        }

        var problem = Assert.Single(result.Problems);
        Assert.StartsWith(refused, problem.Message, StringComparison.Ordinal);
        Assert.Equal(2, problem.Line);
    }

    [Fact]
    public void SampleCatalogue_PassesTheSameChecksAsAUsersFile()
    {
        // A new rule that the sample breaks, or a clip missing from the media folder, shows up
        // here.
        var result = CatalogueImporter.Check(FixedData.Instance.SampleCatalogue, FixedData.Instance, Media.Exists);

        Assert.Empty(result.Problems);
        Assert.NotNull(result.Content);
    }

    /// <summary>
    /// Checks a test data file and returns its problems. It insists on null content, so it suits
    /// only files that are refused, and it shows that good rows are not let through beside bad
    /// ones.
    /// </summary>
    private static async Task<IReadOnlyList<ImportProblem>> CheckAsync(string file)
    {
        var result = CatalogueImporter.Check(await File.ReadAllBytesAsync(RunningServer.TestData(file)), FixedData.Instance, Media.Exists);
        Assert.Null(result.Content);
        return result.Problems;
    }
}

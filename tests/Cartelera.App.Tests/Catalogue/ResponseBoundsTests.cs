/*
 * Feeds oversized answers to the app's downloads through the faked transport and checks that they
 * are refused. The first two tests look at the consequences: no info file is written, an existing
 * list file is kept, and the log holds the failure text and a warning. The table-driven test then
 * loads a screen for each kind of fetch and looks for the warning that carries its bound. Answers
 * have to be registered before the screen loads, since loading starts the fetches.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Catalogue;

/// <summary>An answer over its kind's bound is a failed request, with a warning that says why; one within it is whole.</summary>
public class ResponseBoundsTests
{
    private static string FilmLink => TestApp.Catalogue + "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php";

    private static string SeriesLink => TestApp.Catalogue + "/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php";

    /// <summary>
    /// One menu holds both a refused and an accepted record, which shows that the failure of one
    /// entry doesn't stop the other. The hostile genres alone pass the bound: "Drama|" is 6 bytes,
    /// and one repeat more than bound / 6 rounded down exceeds it.
    /// </summary>
    [Fact]
    public void InfoRecordOverItsBound_IsAFailedFetch_NoInfoFileIsWritten_AndTheWarningNamesTheBound()
    {
        // The hostile record seen on a real peer: a valid head and then genres without end.
        var hostile = "0|http://127.0.0.1:9/a.mp4|empty|empty|" + string.Concat(Enumerable.Repeat("Drama|", (int)(ResponseBounds.InfoRecord / 6) + 1));
        // The text before the filler is 39 characters, so the record comes to one byte less than
        // the bound and must be accepted whole.
        var fair = "0|http://127.0.0.1:9/b.mp4|empty|empty|" + new string('x', (int)ResponseBounds.InfoRecord - 40);
        using var host = TestApp.Create(h => h.Runtime.Layouts.Register(ScreenNames.MovieSelection, screen =>
        {
            var root = screen.Add(new ScreenObject("Posters"));
            root.Layout.At(0, 0, 1280, 720);
            for (int i = 0; i < 2; i++)
            {
                var entry = PosterEntryTemplate.Film(i, new MoviesList(screen.Runtime), new SagasList(screen.Runtime));
                entry.Layout.At(i * 150, 0, 146, 220);
                root.Add(entry);
            }

            root.AddComponent(new MovieDBConection { initialText = "2|malo|Malo|bueno|Bueno" });
        }));
        var links = TestApp.Links(host);
        host.Transport.Answer(links.FilmInfo("malo"), hostile).Answer(links.FilmInfo("bueno"), fair);
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(4);

        Assert.False(File.Exists(Path.Combine(host.DataDir, "malo.txt")));
        Assert.Equal(fair, File.ReadAllText(Path.Combine(host.DataDir, "bueno.txt")));
        Assert.Contains("prueba fallida", host.AppLog);
        // The warning has to carry both the refused link and the bound's number, so a reader of
        // the log can tell which fetch failed and at what limit.
        Assert.Contains(host.LogSink.Lines, l => l.StartsWith("[warning] answer of " + links.FilmInfo("malo") + " is over its bound", StringComparison.Ordinal)
            && l.Contains(ResponseBounds.InfoRecord.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void ListOverItsBound_FailsTheStartDownload_AndLeavesTheListFileAsItWas()
    {
        using var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.MovieSelection));
        var listFile = TestApp.Links(host).FilmListFilePath;
        // An older list is put in place first, so the test can tell a file left alone from one
        // overwritten by the refused answer.
        File.WriteAllText(listFile, "1|a|A");
        // The five characters of "1|b|B" come on top of a filler as long as the bound, so the body
        // is 5 bytes over. Its start is a valid list, so a cut-off answer that was accepted would
        // show up as a changed file.
        host.Transport.AnswerOnce(FilmLink, "1|b|B" + new string('|', (int)ResponseBounds.List)).Answer(SeriesLink, "1|s|S");
        host.LoadScreen(ScreenNames.Start);
        host.StepFrames(3);

        Assert.Contains("prueba fallida", host.AppLog);
        Assert.Equal("1|a|A", File.ReadAllText(listFile));
        Assert.Contains(host.LogSink.Lines, l => l.StartsWith("[warning] answer of " + FilmLink + " is over its bound", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, long> FetchBounds => new()
    {
        // (the screen, a part of the fetch's link, its bound)
        { ScreenNames.SeriesChapterSelection, "/BaseDatos/LlenarCapis.php", ResponseBounds.ChapterList },
        { ScreenNames.SeriesSelection, "/BaseDatos/SeriesGeneros.php", ResponseBounds.GenreRecord },
        { ScreenNames.DescriptionScene, "/BaseDatos/PeliculaDescripcion.php", ResponseBounds.DetailsRecord },
        { ScreenNames.MovieSelection, "/wp-content/M5HC1PW7/", ResponseBounds.Poster },
        { ScreenNames.MovieSelection, "/BaseDatos/PeliculasGenerosEnlaces.php", ResponseBounds.InfoRecord },
        { ScreenNames.SagaMovieSelection, "/BaseDatos/ListaPelisSaga.php", ResponseBounds.List },
    };

    /// <summary>
    /// One byte over is the smallest answer that must be refused, so a bound that is too loose, or
    /// one borrowed from another kind of fetch, makes its row fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(FetchBounds))]
    public void EachFetch_RefusesAnAnswerOneBytePastItsOwnBound(string screen, string link, long bound)
    {
        using var host = TestApp.Create();
        // One setup serves all rows: a current film with links, a current saga, and a current
        // series with season and poster address. These are stored before the load because the
        // screens read them to build their links.
        var movies = new MoviesList(host.Runtime);
        movies.AddMovie("Uno", "http://a.test/1.mp4");
        movies.AddMovie2("Uno", "empty");
        movies.AddMovie3("Uno", "empty");
        movies.SetCurrentMovie("Uno");
        movies.SetOnlineData(true);
        new SagasList(host.Runtime).SetCurrentSaga("Uno");
        var series = new SeriesList(host.Runtime);
        series.SetCurrentSerie("Dos");
        series.SetCurrentSeason(1);
        series.SetOnlineData(true);
        series.SetImageUrl("http://posters.test/wp-content/uploads/R2SBMDD_RHyF4/Dos.jpg");
        // The link is registered under both the catalogue and the poster address, as the poster
        // row belongs to the second and the others to the first.
        host.Transport.AnswerPrefix(TestApp.Catalogue + link, new byte[bound + 1]).AnswerPrefix(TestApp.Posters + link, new byte[bound + 1]);
        // Harmless answers for the other requests. The "/BaseDatos/Lista" prefix also covers the
        // saga list link, so the test depends on the oversized answer registered above winning for
        // that row.
        host.Transport.AnswerPrefix(TestApp.Catalogue + "/BaseDatos/Lista", "1|Uno|Uno"u8.ToArray()).AnswerPrefix("http://", "1"u8.ToArray());
        host.LoadScreen(screen);
        host.StepFrames(10);

        // The space after the number makes the match cover the whole bound, so a longer number
        // that starts with the same digits doesn't pass. On failure the full log is shown.
        Assert.True(host.LogSink.Lines.Any(l => l.StartsWith("[warning] answer of ", StringComparison.Ordinal) && l.Contains(link, StringComparison.Ordinal)
            && l.Contains("over its bound (" + Platform.Http.HttpTransportResult.TooLargePrefix + bound.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ", StringComparison.Ordinal)), string.Join("\n", host.LogSink.Lines));
    }
}

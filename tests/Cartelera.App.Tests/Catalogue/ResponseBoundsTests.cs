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

    [Fact]
    public void InfoRecordOverItsBound_IsAFailedFetch_NoInfoFileIsWritten_AndTheWarningNamesTheBound()
    {
        // The hostile record seen on a real peer: a valid head and then genres without end.
        var hostile = "0|http://127.0.0.1:9/a.mp4|empty|empty|" + string.Concat(Enumerable.Repeat("Drama|", (int)(ResponseBounds.InfoRecord / 6) + 1));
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
        Assert.Contains(host.LogSink.Lines, l => l.StartsWith("[warning] answer of " + links.FilmInfo("malo") + " is over its bound", StringComparison.Ordinal)
            && l.Contains(ResponseBounds.InfoRecord.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void ListOverItsBound_FailsTheStartDownload_AndLeavesTheListFileAsItWas()
    {
        using var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.MovieSelection));
        var listFile = TestApp.Links(host).FilmListFilePath;
        File.WriteAllText(listFile, "1|a|A");
        host.Transport.AnswerOnce(FilmLink, "1|b|B" + new string('|', (int)ResponseBounds.List)).Answer(SeriesLink, "1|s|S");
        host.LoadScreen(ScreenNames.Start);
        host.StepFrames(3);

        Assert.Contains("prueba fallida", host.AppLog);
        Assert.Equal("1|a|A", File.ReadAllText(listFile));
        Assert.Contains(host.LogSink.Lines, l => l.StartsWith("[warning] answer of " + FilmLink + " is over its bound", StringComparison.Ordinal));
    }
}

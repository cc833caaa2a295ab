/*
 * Tests the start screen, which downloads the film list and the series list side by side, saves
 * each to the data directory and opens the film menu when both have succeeded. If either fails,
 * the attempt is abandoned and both downloads begin again, so successes from an earlier attempt do
 * not count. The tests script when each answer arrives, in frames, and follow the course of events
 * through marks in the log. After five seconds a button lets the user restart by hand.
 */
using Cartelera.App.Common;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Startup;

public class DescargarListasInicioTests
{
    /// <summary>
    /// The log lines that tell the outcomes apart: "descarga" for a saved film list, "descarga2"
    /// for a saved series list and "prueba fallida" for a failed attempt.
    /// </summary>
    private static readonly string[] Marks = { "descarga", "descarga2", "prueba fallida" };

    private static TestHost StartScreen(Action<ScriptedHttpTransport> script)
    {
        var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.MovieSelection));
        // The transport is scripted before the screen is loaded, because the screen starts its
        // downloads by itself.
        script(host.Transport);
        host.LoadScreen(ScreenNames.Start);
        return host;
    }

    private static string FilmLink => TestApp.Catalogue + "/BaseDatos/ListaPeliculasDisponiblesEstrenosYSagas.php";

    private static string SeriesLink => TestApp.Catalogue + "/BaseDatos/ListaSeriesDisponiblesEstrenosYSagas.php";

    private static List<string> MarksIn(TestHost host) => host.AppLog.Where(Marks.Contains).ToList();

    [Theory]
    [InlineData(2, 6)]
    [InlineData(6, 2)]
    public void BothSucceed_MenuOpensOnceOnTheSecondSuccess_WhicheverArrivesFirst(int filmFrames, int seriesFrames)
    {
        using var host = StartScreen(t => t.Answer(FilmLink, "1|a|A", filmFrames).Answer(SeriesLink, "1|s|S", seriesFrames));
        var bar = host.Screen.FindComponent<ProgressBar>()!;
        float highest = 0;
        // Runs one frame past the earlier of the two arrivals, three frames for 2 and 6, so the
        // checks below see the state with just one list in.
        for (int i = 0; i < Math.Min(filmFrames, seriesFrames) + 1; i++)
        {
            host.StepFrame();
            highest = Math.Max(highest, bar.Value);
        }

        Assert.Equal(ScreenNames.Start, host.Runtime.ActiveScreenName);
        host.StepUntil(() => host.Runtime.ActiveScreenName == ScreenNames.MovieSelection, "the film menu opens");
        host.StepFrames(5);

        Assert.Equal(1, TestApp.LoadsOf(host, ScreenNames.MovieSelection));
        // The bar shows half of a download's progress, so it cannot pass 0.5 before the menu
        // opens.
        Assert.True(highest <= 0.5f);
        Assert.Equal("1|a|A", File.ReadAllText(Path.Combine(host.DataDir, "listaPelis.txt")));
        Assert.Equal("1|s|S", File.ReadAllText(Path.Combine(host.DataDir, "listaSeries.txt")));
    }

    /// <summary>
    /// The film takes 4 frames and logs 0, 0.25, 0.5 and 0.75 before its "descarga". The series
    /// takes 8, and the bar shows half of its progress, n/16 after n frames. It never shows the
    /// film's share, because the series value is written later in the same frame.
    /// </summary>
    [Fact]
    public void Progress_FilmProgressIsLoggedEveryFrame_TheBarShowsHalfOfTheSeriesProgressWrittenLast()
    {
        using var host = StartScreen(t => t.Answer(FilmLink, "1|a|A", 4).Answer(SeriesLink, "1|s|S", 8));
        var bar = host.Screen.FindComponent<ProgressBar>()!;
        var shown = new List<float>();
        while (host.Runtime.ActiveScreenName == ScreenNames.Start)
        {
            Assert.True(shown.Count < 20, "the film menu opens");
            host.StepFrame();
            shown.Add(bar.Value);
        }

        var numbers = host.AppLog.Where(l => float.TryParse(l, System.Globalization.CultureInfo.InvariantCulture, out _)).ToList();
        Assert.Equal(["0", "0.25", "0.5", "0.75"], numbers);
        Assert.Equal("descarga", host.AppLog.SkipWhile(l => l != "0.75").ElementAt(1));
        Assert.Equal(new[] { 0f, 1 / 16f, 2 / 16f, 3 / 16f, 4 / 16f, 5 / 16f, 6 / 16f, 7 / 16f }, shown.Distinct());
    }

    [Fact]
    public void FilmSucceedsThenSeriesFails_AttemptRestartsAndNeedsTwoFurtherSuccesses()
    {
        using var host = StartScreen(t => t
            .Answer(FilmLink, "1|a|A", 1)
            .FailOnce(SeriesLink, 4)
            .Answer(SeriesLink, "1|s|S", 8));

        // The film arrives after 1 frame, the series fails after 4, and both start again. The
        // third mark is the film's second success; the menu must stay closed, since the first one
        // belonged to the abandoned attempt.
        host.StepUntil(() => MarksIn(host).Count == 3, "the restarted film list arrives");
        Assert.Equal(["descarga", "prueba fallida", "descarga"], MarksIn(host));
        Assert.Equal(ScreenNames.Start, host.Runtime.ActiveScreenName);

        host.StepUntil(() => host.Runtime.ActiveScreenName == ScreenNames.MovieSelection, "the film menu opens");
        Assert.Equal(["descarga", "prueba fallida", "descarga", "descarga2"], MarksIn(host));
        Assert.Equal(2, host.Transport.CountOf(FilmLink));
    }

    [Fact]
    public void FilmFailsWhileSeriesRuns_AbandonedSeriesOutcomeDoesNothing()
    {
        using var host = StartScreen(t => t
            .FailOnce(FilmLink, 1)
            .Answer(FilmLink, "1|a|A", 1)
            .AnswerOnce(SeriesLink, "abandonada", 3)
            .Answer(SeriesLink, "1|s|S", 12));

        // The first series answer would come at frame 3, after the film's failure has abandoned
        // it, and the second needs 12 frames. So at frame 8 a series file could only hold the
        // abandoned text.
        host.StepFrames(8);
        var seriesFile = Path.Combine(host.DataDir, "listaSeries.txt");
        Assert.False(File.Exists(seriesFile));
        Assert.Equal(["prueba fallida", "descarga"], MarksIn(host));
        Assert.Equal(ScreenNames.Start, host.Runtime.ActiveScreenName);

        host.StepUntil(() => host.Runtime.ActiveScreenName == ScreenNames.MovieSelection, "the film menu opens");
        Assert.Equal("1|s|S", File.ReadAllText(seriesFile));
        Assert.Equal(["prueba fallida", "descarga", "descarga2"], MarksIn(host));
    }

    [Fact]
    public void ServerDown_StaysOnStartRestartingKeepsOldFilesAndShowsRestartAfterFiveSeconds()
    {
        using var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.MovieSelection));
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), "1|viejo|Viejo");
        // One list fails at the connection and the other with a 404 status; both count as
        // failures, so the screen keeps restarting.
        host.Transport.Fail(FilmLink).Status(SeriesLink, 404);
        host.LoadScreen(ScreenNames.Start);
        var button = host.Find("Reiniciar")!;

        // The button is due at 5 s: still hidden at 4.9 and shown by 5.1, although the attempts
        // keep restarting in the meantime.
        host.StepSeconds(4.9);
        Assert.False(button.ShownSelf);
        host.StepSeconds(0.2);
        Assert.True(button.ShownSelf);

        Assert.Equal(ScreenNames.Start, host.Runtime.ActiveScreenName);
        Assert.True(host.AppLog.Count(l => l == "prueba fallida") > 10);
        Assert.DoesNotContain("descarga", host.AppLog);
        // Each restart must drop the requests of the attempt before it, or they would pile up over
        // the many failures.
        Assert.True(host.Runtime.Http.InFlight <= 2, "one download per list at most");
        Assert.Equal("1|viejo|Viejo", File.ReadAllText(Path.Combine(host.DataDir, "listaPelis.txt")));
    }

    [Fact]
    public void RestartButton_AbandonsAStalledDownloadAndStartsItAnew()
    {
        // The first film request never answers.
        using var host = StartScreen(t => t.Answer(SeriesLink, "1|s|S", 1));
        host.StepSeconds(5.1);
        Assert.Equal(ScreenNames.Start, host.Runtime.ActiveScreenName);

        host.Transport.Answer(FilmLink, "1|a|A", 2);
        host.Tap("Reiniciar");
        host.StepUntil(() => host.Runtime.ActiveScreenName == ScreenNames.MovieSelection, "the film menu opens");

        Assert.Equal(2, host.Transport.CountOf(FilmLink));
        // The series list had already arrived, but it is requested again too: the button restarts
        // the whole attempt, not just the stalled download.
        Assert.Equal(2, host.Transport.CountOf(SeriesLink));
        Assert.Equal(1, TestApp.LoadsOf(host, ScreenNames.MovieSelection));
    }

    /// <summary>
    /// The restart button takes the selection when it appears, so Enter works without a pointer,
    /// but it must not take it from another control that already has it.
    /// </summary>
    [Fact]
    public void RestartButton_IsSelectedWhenItComesUp_SoEnterRetries_UnlessMisDescargasHasTheKeyboard()
    {
        using (var host = StartScreen(t => t.Answer(SeriesLink, "1|s|S", 1)))
        {
            host.StepSeconds(4.9);
            Assert.Null(host.Runtime.Selected);
            host.StepSeconds(0.3);
            Assert.Equal("Reiniciar", host.Runtime.Selected?.Name);

            host.Transport.Answer(FilmLink, "1|a|A", 2);
            host.PressKey(Cartelera.Platform.Input.Key.Enter);
            host.StepUntil(() => host.Runtime.ActiveScreenName == ScreenNames.MovieSelection, "the film menu opens");
            Assert.Equal(2, host.Transport.CountOf(FilmLink));
        }

        using var saved = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.MovieSelection));
        // A saved chapter in the data directory is what sets this host apart: with it,
        // "MisDescargas" holds the selection, and the restart button appears without taking it.
        File.WriteAllBytes(Path.Combine(saved.DataDir, "capitulo-Abc-1-3.mp4"), new byte[10]);
        saved.Transport.Fail(FilmLink).Fail(SeriesLink);
        saved.LoadScreen(ScreenNames.Start);
        saved.StepSeconds(5.2);
        Assert.True(saved.Find("Reiniciar")!.ShownSelf);
        Assert.Equal("MisDescargas", saved.Runtime.Selected?.Name);
    }

    [Fact]
    public void ListFileThatCannotBeWritten_IsAFailureAndTheMenuDoesNotOpen()
    {
        using var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.MovieSelection));
        // A directory with the list file's name makes the write fail although the download
        // succeeds. "descarga" must then be missing, which shows that success is reported only
        // once the file is saved.
        Directory.CreateDirectory(Path.Combine(host.DataDir, "listaPelis.txt"));
        host.Transport.Answer(FilmLink, "1|a|A", 1).Answer(SeriesLink, "1|s|S", 1);
        host.LoadScreen(ScreenNames.Start);

        host.StepFrames(30);

        Assert.Equal(ScreenNames.Start, host.Runtime.ActiveScreenName);
        Assert.Contains("prueba fallida", host.AppLog);
        Assert.DoesNotContain("descarga", host.AppLog);
        Assert.True(host.Runtime.Http.InFlight <= 2);
    }
}

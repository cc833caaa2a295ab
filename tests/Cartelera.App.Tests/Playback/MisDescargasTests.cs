/*
 * Runs the saved-chapters screen inside a TestHost: what it lists, how a chapter is played or
 * removed, and which screens lead there and back. Create builds a host with the app registered,
 * Save puts a chapter and its record in the data directory, and a test then loads a screen, steps
 * frames and reads the widgets. Screens pass state through host.Runtime: SavedChaptersReturn says
 * where back leads, SeriesList which chapter plays, and SeasonChapterData what the catalogue said
 * about the season. The theories at the end check how file names are parsed and what happens when
 * a record cannot be read.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Playback;
using Cartelera.App.Shell;
using Cartelera.App.Tests.Details;
using Cartelera.Platform.Input;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Playback;

public sealed class MisDescargasTests
{
    private const string Recorded = "capitulo-Canon-2-5.mp4";
    private const string ByHand = "capitulo-Abc-1-3.mkv";
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own port. The final slash
    /// lets a file name be appended directly.
    /// </summary>
    private readonly string _localUrl = $"http://127.0.0.1:{LocalHostFixture.FreePort()}/";

    [Fact]
    public void TheList_ShowsRecordedAndHandCopiedChapters_WithTheirSizes_AndNothingElse()
    {
        using var host = Create();
        // The file name says Canon while the record says Cañón: the name alone cannot give back
        // the series' real key, so the record has to carry it.
        Save(host, Recorded, 3 * 1024 * 1024, new SavedChapterRecord { Serie = "Cañón", Name = "El cañón", Season = 2, Chapter = "5" });
        File.WriteAllBytes(Path.Combine(host.DataDir, ByHand), new byte[1500]);
        // From here on, four files that must stay off the list: an unfinished download, a record
        // whose video is missing, a chapter name without a video extension, and a file that is no
        // chapter.
        File.WriteAllBytes(Path.Combine(host.DataDir, "capitulo-Abc-1-4.mp4.part"), new byte[10]);
        File.WriteAllText(Path.Combine(host.DataDir, "capitulo-Abc-1-6.mp4" + SavedChapterRecord.Suffix), "{\"serie\":\"Abc\",\"temporada\":1,\"capitulo\":\"6\"}");
        File.WriteAllBytes(Path.Combine(host.DataDir, "capitulo-Abc-1-7.txt"), new byte[10]);
        File.WriteAllBytes(Path.Combine(host.DataDir, "Abc.txt"), new byte[10]);

        host.LoadScreen(ScreenNames.MisDescargas);
        host.StepFrames(3);

        var rows = host.Find("Lista")!.Children;
        // ByHand was written second but comes first, so the order does not follow the order of
        // writing.
        Assert.Equal(new[] { ByHand, Recorded }, rows.Select(r => r.Name));
        Assert.Equal(ByHand, Text(rows[0], "Titulo"));
        // Sizes count in steps of 1,024 and KB are rounded up: 1,500 bytes are 1.46 KB and show as
        // 2. The recorded chapter's 3 * 1024 * 1024 bytes show as 3,0 MB, with a decimal comma.
        Assert.Equal("Copiado a mano · 2 KB", Text(rows[0], "Detalle"));
        Assert.Equal("El cañón", Text(rows[1], "Titulo"));
        Assert.Equal("Temporada 2 · Capítulo 5 · 3,0 MB", Text(rows[1], "Detalle"));
        Assert.False(host.Find("SinCapitulos")!.ShownSelf);

        // The keyboard starts on the first "Reproducir".
        Assert.Equal(rows[0].FindChild("Reproducir"), host.Runtime.Selected);
    }

    [Fact]
    public void Reproducir_PlaysUnderTheSeriesRealKey_ThroughTheLoopbackServer_AndBackReturnsToTheList_ThenToTheStartScreen()
    {
        using var host = Create();
        Save(host, Recorded, 1000, new SavedChapterRecord { Serie = "Cañón", Name = "El cañón", Season = 2, Chapter = "5" });
        // Stored under the accented key. The offer to continue at 42 appears later only if the
        // player takes its key from the record and not from the file name.
        host.Runtime.Prefs.SetFloat(LoadLinkVideo.ChapterKey("Cañón", 2, "5"), 42);
        // The test loads the screen directly, so it sets by hand what the start screen would leave
        // behind; the second Escape below depends on it.
        host.Runtime.Shared<SavedChaptersReturn>().origin = ScreenNames.Start;
        host.LoadScreen(ScreenNames.MisDescargas);
        host.StepFrames(3);

        // Enter acts on the first row's "Reproducir", which is selected when the screen opens.
        host.PressKey(Key.Enter);
        host.StepFrames(2);
        Assert.Equal(ScreenNames.PlaySerieScene, host.Runtime.ActiveScreenName);
        var store = new SeriesList(host.Runtime);
        Assert.Equal(("Cañón", 2, "5"), (store.GetCurrentSerie(), store.GetCurrentSeason(), store.GetCurrentChapter()));
        // The first link keeps the bare file name, while the second is the loopback address the
        // player opens.
        Assert.Equal((Recorded, _localUrl + Recorded), (store.GetChapterLink(), store.GetChapterLink2()));
        Assert.Equal(_localUrl + Recorded, host.Video.Last!.Source);
        Assert.NotNull(host.Screen.FindComponent<LocalHost>());

        // The stored position of that chapter is offered, as from the chapter list.
        host.Video.Last.IsPrepared = true;
        host.StepFrames(2);
        Assert.True(host.Find("PanelContinuar")!.ShownSelf);
        host.Tap("Continuar");
        host.StepFrame();
        // The 3 is the number of decimal places compared, not a tolerance in seconds.
        Assert.Equal(42, host.Video.Last.Time, 3);

        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.Equal(ScreenNames.MisDescargas, host.Runtime.ActiveScreenName);

        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.Equal(ScreenNames.Start, host.Runtime.ActiveScreenName);
    }

    [Fact]
    public void Eliminar_AsksFirst_WithNoSelected_AndOnlySiRemovesTheFileAndItsRecord()
    {
        using var host = Create();
        Save(host, Recorded, 1000, new SavedChapterRecord { Serie = "Cañón", Name = "El cañón", Season = 2, Chapter = "5" });
        host.LoadScreen(ScreenNames.MisDescargas);
        host.StepFrames(3);
        var row = host.Find("Lista")!.Children[0];

        // The screen opens with "Reproducir" selected, so the removal control is selected here
        // before Enter is pressed.
        host.Runtime.Input.Select(row.FindChild("Eliminar")!);
        host.PressKey(Key.Enter);
        host.StepFrames(2);
        var question = host.Find("PreguntaEliminar")!;
        Assert.True(question.ShownSelf);
        Assert.Contains(RemovalQuestion.QuestionText, host.ShownTexts());
        // The question opens on No, so pressing Enter twice by habit removes nothing.
        Assert.Equal("No", host.Runtime.Selected!.Name);

        // A second Enter answers No: nothing is removed, and the asking control is selected again.
        host.PressKey(Key.Enter);
        host.StepFrames(2);
        Assert.False(question.ShownSelf);
        Assert.True(File.Exists(Path.Combine(host.DataDir, Recorded)));
        Assert.Equal(row.FindChild("Eliminar"), host.Runtime.Selected);

        // Tab stays on the two answers; Escape is No too.
        host.PressKey(Key.Enter);
        host.StepFrames(2);
        host.PressKey(Key.Tab);
        Assert.Equal("Si", host.Runtime.Selected!.Name);
        // There are only two answers, so a second Tab goes round from Si to No.
        host.PressKey(Key.Tab);
        Assert.Equal("No", host.Runtime.Selected!.Name);
        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.Equal(ScreenNames.MisDescargas, host.Runtime.ActiveScreenName);
        Assert.True(File.Exists(Path.Combine(host.DataDir, Recorded)));

        // Enter opens the question again because Escape, like No, gave the selection back to
        // "Eliminar".
        host.PressKey(Key.Enter);
        host.StepFrames(2);
        host.Tap("Si");
        host.StepFrames(2);
        Assert.False(File.Exists(Path.Combine(host.DataDir, Recorded)));
        Assert.False(File.Exists(Path.Combine(host.DataDir, Recorded + SavedChapterRecord.Suffix)));
        // A removed row may still be among the children, marked as destroyed, so the check looks
        // for live rows instead of an empty list.
        Assert.DoesNotContain(host.Find("Lista")!.Children, c => !c.IsDestroyed);
        Assert.True(host.Find("SinCapitulos")!.ShownSelf);
        // The selected row is gone and no other is left, so the keyboard has to land on the one
        // control that remains useful.
        Assert.Equal("Volver", host.Runtime.Selected!.Name);
    }

    [Fact]
    public void TheStartScreen_OffersMisDescargasOnlyWhenAChapterIsSaved_AndComingBackStartsANewAttempt()
    {
        using (var none = Create())
        {
            none.LoadScreen(ScreenNames.Start);
            none.StepFrames(3);
            // The data directory is still empty here, so the control exists but stays hidden.
            Assert.False(none.Screen.FindByName("MisDescargas")!.ShownSelf);
        }

        using var host = Create();
        var links = TestApp.Links(host);
        // Both lists fail, which keeps the start screen in its retry state while the saved chapter
        // is offered.
        host.Transport.Fail(links.FilmList).Fail(links.SeriesList);
        File.WriteAllBytes(Path.Combine(host.DataDir, ByHand), new byte[10]);
        host.LoadScreen(ScreenNames.Start);
        host.StepFrames(3);
        Assert.True(host.Find("MisDescargas")!.ShownSelf);

        // Offline, the downloads retry; the control is the keyboard's first stop.
        host.StepFrames(30);
        Assert.Equal("MisDescargas", host.Runtime.Selected!.Name);
        host.PressKey(Key.Enter);
        host.StepFrames(2);
        Assert.Equal(ScreenNames.MisDescargas, host.Runtime.ActiveScreenName);
        // Counted after the start screen has been left. Thirty more frames without a new request
        // show that its retries stopped with it.
        int before = host.Transport.CountOf(links.FilmList);
        host.StepFrames(30);
        Assert.Equal(before, host.Transport.CountOf(links.FilmList));

        host.Tap("Volver");
        host.StepFrames(3);
        Assert.Equal(ScreenNames.Start, host.Runtime.ActiveScreenName);
        // Coming back must ask for the film list again, so the count has to rise.
        Assert.True(host.Transport.CountOf(links.FilmList) > before);
    }

    [Fact]
    public void TheSeriesMenu_OpensMisDescargas_AndItsBackReturnsThere()
    {
        using var host = Create();
        host.LoadScreen(ScreenNames.SeriesSelection);
        host.StepFrames(3);
        // Opened through the menu's own control, so the menu itself has to record where back
        // leads; the test does not set the origin.
        host.Tap("MisDescargas");
        host.StepFrames(2);
        Assert.Equal(ScreenNames.MisDescargas, host.Runtime.ActiveScreenName);
        Assert.Contains(MisDescargas.EmptyText, host.ShownTexts());

        host.PressKey(Key.Escape);
        host.StepFrames(2);
        Assert.Equal(ScreenNames.SeriesSelection, host.Runtime.ActiveScreenName);
    }

    [Fact]
    public void ASeasonWithASavedChapter_OpensFromItsRecord_WhenTheCatalogueServerCannotBeReached()
    {
        using var host = SeriesFixture.Create(season: 2, configure: h => TestApp.StubScreens(h.Runtime, ScreenNames.EpisodeDescription));
        // Pairs of title and link, one for each chapter. B has "0" for a link, which keeps its row
        // hidden below.
        const string data = "A|http://v.test/1.mp4|B|0|C|http://v.test/3.mp4";
        host.Transport.Answer(SeriesFixture.CountLink(2), "3");
        host.Transport.Answer(SeriesFixture.DataLink(2), data);
        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepUntil(() => host.Screen.FindComponent<DataBaseSeries>() is { Finished: true }, "the chapter list is filled");

        // A chapter saved from it keeps the season's data; a later visit online refreshes them.
        Assert.Equal((3, data), (host.Runtime.Shared<SeasonChapterData>().count, host.Runtime.Shared<SeasonChapterData>().data));
        var record = new SavedChapterRecord { Serie = SeriesFixture.Key, Name = SeriesFixture.Name, Season = 2, Chapter = "3" };
        // Copies the season's count and data into the record before it is saved; without them the
        // second visit would have nothing to build the list from.
        host.Runtime.Shared<SeasonChapterData>().CopyTo(record);
        Save(host, "capitulo-Abc-2-3.mp4", 10, record);

        // The prepared answers are dropped before the count request is made to fail, so the rows
        // checked below can only come from saved data.
        host.Transport.Clear(SeriesFixture.CountLink(2));
        host.Transport.Clear(SeriesFixture.DataLink(2));
        host.Transport.Fail(SeriesFixture.CountLink(2));
        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepUntil(() => host.Screen.FindComponent<DataBaseSeries>() is { Finished: true }, "the chapter list gives up on the server");
        host.StepFrame();

        var rows = host.Screen.FindComponent<DataBaseSeries>()!.Object.Children;
        // A and C are shown, B is hidden for its "0" link, and the fourth row lies past the count
        // of 3.
        Assert.Equal([true, false, true, false], rows.Take(4).Select(r => r.ShownSelf));
        Assert.Equal("C", rows[2].GetComponent<ChapterDescription>()!.chapterDescription);
        // Rows count from 0 and chapters from 1, so rows[2] is chapter 3, the one saved above.
        Assert.True(rows[2].FindChild("Guardado")!.ShownSelf);
    }

    [Fact]
    public void NextChapter_AtTheEndOfAChapterPlayedFromHere_OpensTheNextOneFromItsRecord_WithTheCatalogueServerDown()
    {
        // The details screen is stubbed, so the outcome is read from the series store and not from
        // its widgets.
        using var host = Create(ScreenNames.EpisodeDescription);
        const string data = "A|http://v.test/1.mp4|B|0|C|http://v.test/3.mp4|D|http://v.test/4.mp4";
        // The record carries the season's count and data itself, since both catalogue requests
        // fail below.
        Save(host, "capitulo-Abc-2-1.mp4", 10, new SavedChapterRecord
        {
            Serie = SeriesFixture.Key,
            Name = SeriesFixture.Name,
            Season = 2,
            Chapter = "1",
            ChapterCount = 4,
            ChapterData = data,
        });
        host.Transport.Fail(SeriesFixture.CountLink(2)).Fail(SeriesFixture.DataLink(2));

        // A fresh run that never met the series menu: the store's catalogue flag is still unset.
        Assert.False(new SeriesList(host.Runtime).GetOnlineData());
        host.LoadScreen(ScreenNames.MisDescargas);
        host.StepFrames(3);
        host.PressKey(Key.Enter);
        host.StepFrames(2);
        Assert.Equal(ScreenNames.PlaySerieScene, host.Runtime.ActiveScreenName);
        var video = PlayerFixture.Prepare(host, 20);
        // Only 0.2 of the 20 remain, close enough to the end for the next-chapter control to
        // appear and take the selection.
        video.Time = 19.8;
        host.StepFrames(2);
        Assert.Equal("SiguienteCapitulo", host.Runtime.Selected?.Name);

        host.PressKey(Key.Enter);
        host.StepUntil(() => host.Runtime.ActiveScreenName == ScreenNames.EpisodeDescription, "the next chapter's details open", 60);
        var state = SeriesFixture.Store(host);
        // Chapter 2 has "0" for a link and is passed over, so the chapter after 1 is 3, with the
        // title and link of C.
        Assert.Equal(("3", "C", "http://v.test/3.mp4"), (state.currentChapter, state.chapterDescription, state.chapterLink2));
        // The record saved above sets no poster link, yet the store must end up with the right
        // one.
        Assert.Equal(SeriesFixture.PosterLink, state.imageUrl);
    }

    /// <summary>
    /// The last two dashes set off season and chapter, so a series key may contain dashes itself:
    /// La-Casa-de-Papel-10-12 gives season 10, chapter 12. The rejected rows have something after
    /// the video extension, another extension, a season that is not a number, an empty series, a
    /// slash in the series, or no "capitulo-" in front.
    /// </summary>
    [Theory]
    [InlineData("capitulo-Abc-1-3.mkv", "Abc", 1, "3")]
    [InlineData("capitulo-La-Casa-de-Papel-10-12.MP4", "La-Casa-de-Papel", 10, "12")]
    [InlineData("capitulo-Abc-1-3.mp4.part", null, 0, null)]
    [InlineData("capitulo-Abc-1-3.mp4.registro", null, 0, null)]
    [InlineData("capitulo-Abc-1-3.txt", null, 0, null)]
    [InlineData("capitulo-Abc-x-3.mp4", null, 0, null)]
    [InlineData("capitulo--1-3.mp4", null, 0, null)]
    [InlineData("capitulo-../a-1-3.mp4", null, 0, null)]
    [InlineData("Abc-1-3.mp4", null, 0, null)]
    public void ASavedChaptersName_CarriesItsSeriesSeasonAndChapter_WithAVideoExtension(string name, string? serie, int season, string? chapter)
    {
        var parsed = SavedChapterFiles.Parse(name);
        // A rejected name gives no tuple at all, so the season of 0 in those rows is never
        // compared.
        Assert.Equal(serie is null ? null : (serie, season, chapter!), parsed);
    }

    /// <summary>
    /// The texts are empty, cut short, an array where an object is needed, an object with an empty
    /// series, and one whose season is a word. The last two are valid JSON, so the fields are
    /// checked as well as the syntax.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("{\"serie\":\"\",\"temporada\":1,\"capitulo\":\"3\"}")]
    [InlineData("{\"serie\":\"Abc\",\"temporada\":\"uno\",\"capitulo\":\"3\"}")]
    public void AnUnreadableRecord_ListsTheChapterByItsFileName(string text)
    {
        using var host = Create();
        File.WriteAllBytes(Path.Combine(host.DataDir, ByHand), new byte[10]);
        File.WriteAllText(Path.Combine(host.DataDir, ByHand + SavedChapterRecord.Suffix), text);

        // The chapter must still be listed, and only once: a bad record costs the real title, not
        // access to the video.
        var entry = Assert.Single(SavedChapterFiles.List(host.Runtime));
        Assert.Null(entry.Record);
        Assert.Equal(("Abc", 1, "3"), (entry.Serie, entry.Season, entry.Chapter));
    }

    private static string Text(Platform.Screens.ScreenObject row, string name) => row.FindChild(name)!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Writes a chapter of the given size, filled with zeros, and its record under the same file
    /// name. It returns only once pending writes are done, since a screen loaded earlier might not
    /// find the record.
    /// </summary>
    private static void Save(TestHost host, string name, int size, SavedChapterRecord record)
    {
        File.WriteAllBytes(Path.Combine(host.DataDir, name), new byte[size]);
        record.Write(host.Runtime, name);
        Assert.True(host.Runtime.Files.WaitForWrites(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// The film menu is stubbed in each host, and a test may name further screens whose own
    /// behaviour it does not need. The loopback address is this test's own, so the server does not
    /// depend on the default port being free.
    /// </summary>
    private TestHost Create(params string[] stubbed) => new(h =>
    {
        CarteleraApp.Register(h.Runtime, new AppSettings { CatalogueServerUrl = TestApp.Catalogue, PosterHostUrl = TestApp.Posters, LocalFileServerUrl = _localUrl });
        TestApp.StubScreens(h.Runtime, [ScreenNames.MovieSelection, .. stubbed]);
    });
}

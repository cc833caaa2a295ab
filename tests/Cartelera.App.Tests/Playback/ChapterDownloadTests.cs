/*
 * Checks how a chapter is saved to disk, played from the loopback server and removed again, using
 * real files and sockets under a simulated app host. Create builds a host whose series store
 * already points at series Abc, season 2, chapter 5, and each test then sets the chapter's two
 * links before loading a screen, because the screen takes its state from that store. The first
 * link holds a saved file's name and the second holds the address to play, so saving and removing
 * show up as changes to that pair. The temporary directory and loopback port belong to one test
 * instance.
 */
using System.Net;
using System.Net.Http.Headers;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Playback;
using Cartelera.App.Shell;
using Cartelera.App.Tests.Details;
using Cartelera.CatalogueServer;
using Cartelera.Platform.Downloads;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Playback;

public sealed class ChapterDownloadTests : IDisposable
{
    /// <summary>
    /// Follows from the series, season and chapter that Create stores (Abc, 2, 5) and from the .mp4
    /// ending of the links used here, so a change to any of them must be made here too.
    /// </summary>
    private const string SavedName = "capitulo-Abc-2-5.mp4";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// directory and Dispose removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cartelera-chapter-download-").FullName;
    /// <summary>
    /// Picked once per instance, so that the settings given to the app and the addresses the
    /// assertions expect carry the same port.
    /// </summary>
    private readonly int _localPort = LocalHostFixture.FreePort();

    private string LocalUrl => $"http://127.0.0.1:{_localPort}/";

    [Fact]
    public async Task ASavedChapter_IsDownloadedInterruptedAndResumed_ThenPlaysThroughTheLoopbackServerWithTheCatalogueServerStopped()
    {
        // Six MiB leaves plenty to fetch after the pause at one MiB, and is long enough to contain
        // the byte range near 3,000,000 that is requested at the end.
        var video = LocalHostFixture.Bytes(6 * 1024 * 1024);
        var media = Directory.CreateDirectory(Path.Combine(_dir, "media")).FullName;
        File.WriteAllBytes(Path.Combine(media, "cap5.mp4"), video);
        // Port 0 lets the system choose a free port, so the real address has to be read back from
        // ListeningUrl once the server has started.
        var server = await CatalogueServerHost.StartAsync(new CatalogueServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(_dir, "catalogue.db"),
            DataDirectory = Path.Combine(_dir, "data"),
            MediaDirectory = media,
        });
        string link = server.ListeningUrl.ToString().TrimEnd('/') + "/media/cap5.mp4";
        var handler = new PausingHandler(pauseAfter: 1024 * 1024);
        // The downloader is replaced while the host is being configured, before any screen is
        // loaded, so the first request already goes through the pausing handler.
        using var host = Create(h => h.Runtime.Shared<ChapterDownloads>().Downloader = new FileDownloader(handler));
        var store = new SeriesList(host.Runtime);
        // An empty first link and a web address in the second describe a chapter that is not saved
        // yet. Both are rewritten once the download completes.
        store.SetChapterLink(string.Empty);
        store.SetChapterLink2(link);

        host.LoadScreen(ScreenNames.EpisodeDescription);
        host.StepFrame();
        var control = host.Screen.FindComponent<ChapterDownloadControl>()!;
        Assert.Equal(SavedName, control.fileName);
        Assert.Equal(ChapterDownloadControl.DownloadText, control.label!.Text);

        // Interrupted: the user cancels in the middle; the partial file stays.
        Tap(control.Object.FindChild("Descargar")!);
        // The transfer runs on a real socket, so the test waits for the handler to report its
        // pause instead of counting frames. Cancelling is then certain to hit an unfinished
        // download.
        host.StepUntilReal(() => handler.Paused, "the download reaches its pause");
        host.StepFrame();
        Assert.StartsWith("Descargando ", control.label.Text, StringComparison.Ordinal);
        Assert.True(control.cancelButton!.ShownSelf);
        Tap(control.cancelButton);
        host.StepUntilReal(() => control.label.Text == ChapterDownloadControl.DownloadText, "the cancelled download shows Descargar again");
        string part = Path.Combine(host.DataDir, SavedName + FileDownloader.PartSuffix);
        // Measured only after the label is back to its first text, when the cancelled transfer has
        // stopped. The length is needed later as the exact start of the resumed request.
        long partial = new FileInfo(part).Length;
        // At least one byte proves that the partial file was kept, and at most one less than the
        // whole proves that the download really was cut short.
        Assert.InRange(partial, 1, video.Length - 1);
        Assert.False(File.Exists(Path.Combine(host.DataDir, SavedName)));

        // Resumed from the partial file with a range request, to a whole and equal file.
        handler.Release();
        // Started by selection and Enter instead of a tap, so that there is a selected button
        // whose fate can be checked when the same control turns into the one that removes the
        // file.
        host.Runtime.Input.Select(control.Object.FindChild("Descargar")!);
        host.PressKey(Platform.Input.Key.Enter);
        host.StepUntilReal(() => control.label.Text == ChapterDownloadControl.RemoveText, "the download completes");

        // The selection left the control that now removes the file; its record names the series.
        Assert.Equal("Reproducir", host.Runtime.Selected?.Name);
        var record = SavedChapterRecord.Read(host.Runtime, SavedName)!;
        Assert.Equal(("Abc", 2, "5"), (record.Serie, record.Season, record.Chapter));
        // The request must start at the partial length and have no end. Comparing the bytes alone
        // would not show this, since a download begun again from zero gives the same file.
        Assert.Equal(new RangeHeaderValue(partial, null), handler.Ranges[^1]);
        Assert.Equal(video, File.ReadAllBytes(Path.Combine(host.DataDir, SavedName)));
        Assert.False(File.Exists(part));
        // The pair has changed roles: the first link is now the bare file name and the second the
        // loopback address built from it.
        Assert.Equal(SavedName, store.GetChapterLink());
        Assert.Equal(LocalUrl + SavedName, store.GetChapterLink2());

        // With the catalogue server gone, the chapter plays from the loopback server, ranges and all.
        await server.DisposeAsync();
        host.LoadScreen(ScreenNames.PlaySerieScene);
        host.StepFrame();
        Assert.NotNull(host.Screen.FindComponent<LocalHost>());
        Assert.Equal(LocalUrl + SavedName, host.Video.Last!.Source);
        // The log line is the sign that the socket accepts connections. A request sent before it
        // could be refused and fail the test at random.
        host.StepUntilReal(() => host.LogSink.Lines.Contains("Listening to Client"), "the loopback server listens");
        using var http = new HttpClient();
        // Both ends of an HTTP range are inclusive, so 3,000,000 to 3,000,999 asks for 1,000
        // bytes. The C# range below excludes its end, hence 3_001_000 there.
        using var seek = new HttpRequestMessage(HttpMethod.Get, LocalUrl + SavedName) { Headers = { Range = new RangeHeaderValue(3_000_000, 3_000_999) } };
        using var answer = await http.SendAsync(seek);
        Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
        Assert.Equal(video[3_000_000..3_001_000], await answer.Content.ReadAsByteArrayAsync());
        Assert.Equal(video, await http.GetByteArrayAsync(LocalUrl + SavedName));
    }

    /// <summary>
    /// Covers the failure label and then removal in one host. The file is written by hand, so no
    /// completed download is needed to reach the removal state.
    /// </summary>
    [Fact]
    public void AFailedDownload_ShowsErrorRetry_AndRemovingASavedChapterGivesItsSourceBack()
    {
        using var host = Create();
        // A port that was just found free has no listener, so the connection is refused at once
        // and the download fails without waiting for a timeout.
        string link = $"http://127.0.0.1:{LocalHostFixture.FreePort()}/media/cap5.mp4";
        var store = new SeriesList(host.Runtime);
        store.SetChapterLink(string.Empty);
        store.SetChapterLink2(link);
        host.LoadScreen(ScreenNames.EpisodeDescription);
        host.StepFrame();
        var control = host.Screen.FindComponent<ChapterDownloadControl>()!;

        control.Press();
        host.StepUntilReal(() => control.label!.Text == ChapterDownloadControl.RetryText, "the refused download shows its error");
        Assert.Single(host.LogSink.Lines, l => l.StartsWith("[warning] Download failed: ", StringComparison.Ordinal));

        // Saved meanwhile (as by an earlier run): the control offers removal, which deletes the file.
        File.WriteAllBytes(Path.Combine(host.DataDir, SavedName), new byte[10]);
        // Drops what is remembered of the failed attempt, so that the next frame takes the label
        // from the file now on disk instead of still offering a retry.
        host.Runtime.Shared<ChapterDownloads>().Forget(SavedName);
        host.StepFrame();
        Assert.Equal(ChapterDownloadControl.RemoveText, control.label!.Text);
        // Gives the store the pair that a saved chapter has, so that the removal has something to
        // undo.
        store.SetChapterLink(SavedName);
        store.SetChapterLink2(LocalUrl + SavedName);
        // Pressing only asks for confirmation: the file must still exist two frames later, and
        // goes only after the tap on Si.
        control.Press();
        host.StepFrames(2);
        Assert.True(File.Exists(Path.Combine(host.DataDir, SavedName)));
        host.Tap("Si");
        host.StepFrame();

        Assert.False(File.Exists(Path.Combine(host.DataDir, SavedName)));
        Assert.Equal(ChapterDownloadControl.DownloadText, control.label.Text);
        // The web address returns although both store fields were overwritten above, so it has to
        // be remembered outside of them.
        Assert.Equal((string.Empty, link), (store.GetChapterLink(), store.GetChapterLink2()));
    }

    /// <summary>
    /// The cases are a link that is already local, a scheme other than http, a relative path, and a
    /// file address whose second link is the word "empty".
    /// </summary>
    [Theory]
    [InlineData("mio.mp4", "{local}mio.mp4")]
    [InlineData("", "rtsp://v.test/video.mp4")]
    [InlineData("", "brisvalen/El faro.mp4")]
    [InlineData("file:///etc/passwd", "empty")]
    public void AChapterThatCannotBeSavedHasNoDownloadControl(string chapterLink, string chapterLink2)
    {
        using var host = Create();
        var store = new SeriesList(host.Runtime);
        store.SetChapterLink(chapterLink);
        // Attribute arguments must be constants, while the port is known only at run time, so the
        // data carries a marker that is replaced here.
        store.SetChapterLink2(chapterLink2.Replace("{local}", LocalUrl, StringComparison.Ordinal));
        host.LoadScreen(ScreenNames.EpisodeDescription);
        host.StepFrame();

        // The control is expected to be switched off, not absent, so the lookup has to include
        // hidden objects to find it.
        Assert.False(host.Screen.FindComponent<ChapterDownloadControl>(includeHidden: true)!.Object.ShownSelf);
    }

    [Fact]
    public void TheChapterList_GivesSavedAndLocalChaptersTheLoopbackLinks_AndMarksThem()
    {
        // Uses the series fixture for its scripted transport, and replaces the settings so that
        // the links it produces carry this test's loopback port.
        using var host = SeriesFixture.Create(season: 2, configure: h =>
        {
            h.Runtime.Shared<Cartelera.App.Common.AppContext>().Settings = Settings();
            TestApp.StubScreens(h.Runtime, ScreenNames.EpisodeDescription);
        });
        // Named as chapter 2 of season 2 with the extension of that chapter's link, "2.mkv?x=1",
        // whose query does not count. Only the file's presence matters, not its three bytes.
        File.WriteAllBytes(Path.Combine(host.DataDir, "capitulo-Abc-2-2.mkv"), new byte[3]);
        File.WriteAllText(Path.Combine(host.DataDir, "prefs.json"), "{}");
        host.Transport.Answer(SeriesFixture.CountLink(2), "5");
        // Name and link alternate, five pairs for the count of 5 above. In order they are an
        // unsaved web link, a saved one, a local video, a local path leading out of the directory,
        // and a local file that is not a video.
        host.Transport.Answer(SeriesFixture.DataLink(2), "A|http://v.test/1.mp4|B|http://v.test/2.mkv?x=1|C|local:mio.mp4|D|local:../fuera.mp4|E|local:prefs.json");

        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepUntil(() => host.Screen.FindComponent<DataBaseSeries>() is { Finished: true }, "the chapter list is filled");
        host.StepFrame();

        var records = host.Screen.FindComponent<DataBaseSeries>()!.Object.GetComponentsInTree<ChapterDescription>();
        Assert.Equal(("http://v.test/1.mp4", ""), (records[0].chapterLink, records[0].chapterLink2));
        Assert.Equal((LocalUrl + "capitulo-Abc-2-2.mkv", "capitulo-Abc-2-2.mkv"), (records[1].chapterLink, records[1].chapterLink2));
        Assert.Equal((LocalUrl + "mio.mp4", "mio.mp4"), (records[2].chapterLink, records[2].chapterLink2));
        // Refused local links stay exactly as they were received and get no file name or loopback
        // address.
        Assert.Equal("local:../fuera.mp4", records[3].chapterLink);
        Assert.Equal("local:prefs.json", records[4].chapterLink);
        Assert.Equal(new[] { false, true, true, false, false }, records.Take(5).Select(r => r.Object.FindChild("Guardado")!.ShownSelf));
        Assert.Contains("[warning] Refused local chapter link, not a video file: local:prefs.json", host.LogSink.Lines);

        // The tap's swap hands the loopback server the file name and the player the loopback link.
        records[1].SetChapterValues();
        var store = new SeriesList(host.Runtime);
        Assert.Equal(("capitulo-Abc-2-2.mkv", LocalUrl + "capitulo-Abc-2-2.mkv"), (store.GetChapterLink(), store.GetChapterLink2()));
    }

    /// <summary>
    /// The extension is taken from the link's path without its query and put in lower case, so
    /// "v.MP4?sharepoint=1" gives .mp4. Endings such as .php, .txt or .part, or none at all, become
    /// .mp4. In the series name, spaces and "?" turn into hyphens, accents are dropped and
    /// "sharepoint" is split, so "Cañón?sharepoint" gives "Canon-share-point".
    /// </summary>
    [Theory]
    [InlineData("Abc", 2, "5", "http://h/x/v.MP4?sharepoint=1", "capitulo-Abc-2-5.mp4")]
    [InlineData("La Casa de Papel", 10, "12", "http://h/v", "capitulo-La-Casa-de-Papel-10-12.mp4")]
    [InlineData("Cañón?sharepoint", 1, "1", "http://h/v.webm", "capitulo-Canon-share-point-1-1.webm")]
    [InlineData("A", 1, "1", "http://h/v.toolongext", "capitulo-A-1-1.mp4")]
    [InlineData("A", 1, "1", "http://h/ver.php?id=3", "capitulo-A-1-1.mp4")]
    [InlineData("A", 1, "1", "http://h/v.txt", "capitulo-A-1-1.mp4")]
    [InlineData("A", 1, "1", "http://h/v.json", "capitulo-A-1-1.mp4")]
    [InlineData("A", 1, "1", "http://h/v.part", "capitulo-A-1-1.mp4")]
    [InlineData("A", 1, "1", "http://h/v.M4V", "capitulo-A-1-1.m4v")]
    [InlineData("A", 1, "1", "http://h/v.3gp", "capitulo-A-1-1.3gp")]
    public void TheSavedName_IsPlainAscii_AndAlwaysHasAVideoExtension_TheSourcesWhenItIsOne(string serie, int season, string chapter, string link, string name)
    {
        Assert.Equal(name, ChapterFileName.For(serie, season, chapter, link));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private AppSettings Settings() => new() { CatalogueServerUrl = TestApp.Catalogue, PosterHostUrl = TestApp.Posters, LocalFileServerUrl = LocalUrl };

    /// <summary>
    /// Runs the button's actions directly, with no pointer input, so it does not depend on the
    /// layout or on what is selected.
    /// </summary>
    private static void Tap(Platform.Screens.ScreenObject button) => button.GetComponent<Button>()!.RunTapActions();

    /// <summary>
    /// The optional callback runs after the app is registered, so it can replace parts of shared
    /// services. The current series, season and chapter are set last, and SavedName relies on them.
    /// </summary>
    private TestHost Create(Action<TestHost>? configure = null)
    {
        var host = new TestHost(h =>
        {
            CarteleraApp.Register(h.Runtime, Settings());
            TestApp.StubScreens(h.Runtime, ScreenNames.SeriesChapterSelection);
            configure?.Invoke(h);
        });
        var store = new SeriesList(host.Runtime);
        store.State.currentSerie = "Abc";
        store.SetCurrentSeason(2);
        store.SetCurrentChapter("5");
        return host;
    }
}

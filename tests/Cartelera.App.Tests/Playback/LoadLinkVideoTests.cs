/*
 * Checks the video player screen: which link it opens, how it falls back after an error, and how
 * it saves and resumes the position. PlayerFixture supplies hosts for a film or a chapter and a
 * scripted backend, on which tests set the time or raise errors by hand. Prepare has to come
 * before anything that depends on playback, and a frame must be stepped after each change, because
 * the loader reacts on frames. Saved positions live in the preferences, under the film's name in
 * these tests.
 */
using Cartelera.App.Playback;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;
using static Cartelera.App.Tests.Playback.PlayerFixture;

namespace Cartelera.App.Tests.Playback;

public class LoadLinkVideoTests
{
    /// <summary>
    /// The word "empty" marks a missing second link. A OneDrive share address becomes a download
    /// address only when it is the first link; as the second it is opened unchanged. A trailing
    /// line break is cut.
    /// </summary>
    [Theory]
    [InlineData("http://v.test/1.mp4", "empty", "http://v.test/1.mp4")]
    [InlineData("http://v.test/1.mp4", "http://v.test/2.mp4", "http://v.test/2.mp4")]
    [InlineData("http://v.test/1.mp4\n", "empty", "http://v.test/1.mp4")]
    [InlineData("https://onedrive.live.com/?cid=1&id=2", "empty", "https://onedrive.live.com/download.aspx?cid=1&resid=2")]
    [InlineData("http://v.test/1.mp4", "https://onedrive.live.com/?cid=1&id=2", "https://onedrive.live.com/?cid=1&id=2")]
    public void FirstSource_IsTheSecondLinkUnlessEmpty_OnlyTheFirstLinkIsRewritten(string link, string link2, string expected)
    {
        using var host = FilmPlayer(link, link2);
        Assert.Equal(new[] { expected }, Backend(host).Opened);
    }

    /// <summary>
    /// Anything that is not a full http or https address is refused, including local paths, other
    /// schemes and "http:/" without a host. A refusal is handled like a playback error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/srv/videos/otra.mp4")]
    [InlineData("../../secreto.mp4")]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:///srv/videos/otra.mp4")]
    [InlineData("screen://")]
    [InlineData("v4l2:///dev/video0")]
    [InlineData("rtsp://camara.test/1")]
    [InlineData("http:/sin-host.mp4")]
    [InlineData("C:\\videos\\a.mp4")]
    public void RefusedLinkForms_NeverReachThePlayer_OneLineEach_AndTheFailurePathRuns(string refused)
    {
        // As the first source: refused, then the usual fallback to the first link.
        using (var host = FilmPlayer("http://v.test/1.mp4", refused))
        {
            // The fallback to the first link happens on a frame, not inside the refusal itself.
            host.StepFrame();
            Assert.Equal(new[] { "http://v.test/1.mp4" }, Backend(host).Opened);
            Assert.Single(host.LogSink.Lines, l => l.StartsWith("[warning] video link refused", StringComparison.Ordinal));
            Assert.Single(host.AppLog, LoadLinkVideo.IncompatibleMessage);
        }

        // As both links: nothing is opened at all (an empty first link is not retried).
        using (var host = FilmPlayer(refused, refused))
        {
            host.StepFrames(3);
            Assert.Empty(Backend(host).Opened);
            // A refused first link is tried again by the fallback, which gives two warnings. When
            // the first link is empty there is no second try, so only one.
            Assert.Equal(refused.Length == 0 ? 1 : 2, host.LogSink.Lines.Count(l => l.StartsWith("[warning] video link refused", StringComparison.Ordinal)));
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/capitulo.mp4", "http://127.0.0.1:8080/capitulo.mp4")]
    [InlineData("HTTPS://v.test/a.mp4", "https://v.test/a.mp4")]
    [InlineData("Http://v.test/A.MP4", "http://v.test/A.MP4")]
    public void WebAndLoopbackLinks_ReachThePlayer(string link, string opened)
    {
        // The scheme in lower case and nothing else changed: the form the decoder plays (the real decoder plays a
        // link written in capitals in MediaRelayTests).
        using var host = FilmPlayer(link, "empty");
        Assert.Equal(new[] { opened }, Backend(host).Opened);
    }

    /// <summary>
    /// Trimming is done only on the way to the player. The loader's fields and the film store keep
    /// the line break, so code that compares them sees the link as it was stored.
    /// </summary>
    [Fact]
    public void LinksEndingInALineBreak_ReachThePlayerTrimmed_TheFieldsAndTheStoreKeepThem()
    {
        using var host = FilmPlayer("http://v.test/1.mp4\r\n", "http://v.test/e.mp4\n");
        var b = Backend(host);
        b.Fail("the source could not be opened");
        host.StepFrame();

        Assert.Equal(new[] { "http://v.test/e.mp4", "http://v.test/1.mp4" }, b.Opened);
        Assert.Equal("http://v.test/1.mp4\r\n", Loader(host).Url);
        Assert.Equal("http://v.test/e.mp4\n", Loader(host).Url2);
        Assert.Equal("http://v.test/e.mp4\n", new Cartelera.App.Catalogue.MoviesList(host.Runtime).GetLink2(Film));
    }

    [Fact]
    public void PlayerError_FallsBackToTheFirstLinkOnce()
    {
        // The second link plays first, so the first error leads to the first link, which is
        // rewritten into its download form. The second error opens nothing more and adds no
        // further message.
        using var host = FilmPlayer("https://onedrive.live.com/?cid=1&id=2", "http://v.test/2.mp4");
        var b = Backend(host);
        b.Fail("no");
        host.StepFrame();
        b.Fail("again");
        host.StepFrame();

        Assert.Equal(new[] { "http://v.test/2.mp4", "https://onedrive.live.com/download.aspx?cid=1&resid=2" }, b.Opened);
        Assert.Single(host.AppLog, LoadLinkVideo.IncompatibleMessage);
    }

    /// <summary>
    /// A stored position of 0 still brings up the prompt, because the check is for the key's
    /// presence. Playback waits while the prompt is shown and starts at once when there is none.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(true, 35f)]
    public void ResumePrompt_FollowsTheStoredKeyNotItsValue(bool stored, float position)
    {
        // The position is written before the player screen is loaded, since the prompt depends on
        // what is stored by then.
        using var host = FilmPlayer(before: h =>
        {
            if (stored)
            {
                h.Runtime.Prefs.SetFloat(Film, position);
            }
        });
        var b = Prepare(host);
        var prompt = host.Find("PanelContinuar")!;

        Assert.Equal(stored, prompt.ShownSelf);
        Assert.Equal(!stored, b.IsPlaying);
        Assert.True(host.Find("TextoAyuda")!.ShownSelf == false);
        if (stored)
        {
            host.Tap("Continuar");
            Assert.False(prompt.ShownSelf);
            Assert.True(b.IsPlaying);
            Assert.Equal(position, b.Time, 3);
        }
    }

    [Fact]
    public void StartingOver_HidesThePromptAndPlaysFromTheStart()
    {
        using var host = FilmPlayer(before: h => h.Runtime.Prefs.SetFloat(Film, 35));
        var b = Prepare(host);
        host.Tap("DesdeElPrincipio");
        Assert.False(host.Find("PanelContinuar")!.ShownSelf);
        Assert.True(b.IsPlaying);
        Assert.Equal(0, b.Time);
    }

    [Fact]
    public void PeriodicSave_OncePerMultipleOfTen_HeldForOneAndAHalfSeconds()
    {
        using var host = FilmPlayer();
        var b = Prepare(host);
        var prefs = host.Runtime.Prefs;

        // Several frames at 20 s save it and start a hold of 1.5 s. The jump to 30 falls within
        // that hold, so 20 stays stored.
        b.Time = 20.0;
        host.StepFrames(3);
        Assert.Equal(20f, prefs.GetFloat(Film));

        b.Time = 30.0;
        host.StepFrame();
        Assert.Equal(20f, prefs.GetFloat(Film));

        // Moves off the multiple before the hold runs out. Left at 30, the position could be saved
        // when the hold ends and start a new one, which would block the save at 40.
        b.Time = 31.0;
        host.StepSeconds(1.5);
        b.Time = 40.0;
        host.StepFrame();
        Assert.Equal(40f, prefs.GetFloat(Film));
    }

    [Fact]
    public void PeriodicSave_AlsoWhenPlaybackPassesAMultipleBetweenFrames()
    {
        using var host = FilmPlayer();
        var b = Prepare(host);
        // At 25 frames a second this is frame 749, just short of 30 s, so nothing is saved yet.
        // The next position crosses the multiple without ever equalling it.
        b.Time = 29.98;
        host.StepFrame();
        Assert.False(host.Runtime.Prefs.HasKey(Film));

        // 30.01 s lies on frame 750 of a 25 fps video: the player reports 30 s.
        b.Time = 30.01;
        host.StepFrame();
        Assert.Equal(30f, host.Runtime.Prefs.GetFloat(Film));

        // A jump is a seek, not playback: it saves only on an exact multiple.
        host.StepSeconds(2);
        b.Time = 55.5;
        host.StepFrame();
        Assert.Equal(30f, host.Runtime.Prefs.GetFloat(Film));
    }

    /// <summary>
    /// Zero is a multiple of ten but is never saved while playing from the start, and an exact
    /// multiple is not saved while paused.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(10.0, false)]
    [InlineData(0.0, false)]
    public void NoSave_WhilePausedOrAtTheStart(double position, bool playing)
    {
        using var host = FilmPlayer();
        var b = Prepare(host);
        if (!playing)
        {
            host.Tap("Pausa");
        }

        b.Time = position;
        host.StepFrames(3);
        Assert.False(host.Runtime.Prefs.HasKey(Film));
    }

    /// <summary>
    /// 3725.9 s drops its fraction to 3725, which is 1 hour, 2 minutes and 5 seconds. Minutes and
    /// seconds are padded to two digits, hours are not.
    /// </summary>
    [Theory]
    [InlineData(3725.9, "1 : 02 : 05")]
    [InlineData(59.9, "0 : 00 : 59")]
    [InlineData(0.0, "0 : 00 : 00")]
    public void Elapsed_TruncatesToWholeSeconds(double position, string text) => Assert.Equal(text, LoadLinkVideo.Elapsed(position));

    /// <summary>
    /// Fractions are cut here too, so 59.5 stays at 59 seconds, and 2710 gives 45 minutes and 10
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(59.5, "0 : 00 : 59")]
    [InlineData(3600, "1 : 00 : 00")]
    [InlineData(2710, "0 : 45 : 10")]
    public void Total_IsFormattedOnce(double length, string text) => Assert.Equal(text, LoadLinkVideo.Total(length));

    [Fact]
    public void Timer_ShowsTheDefaultTotalUntilPrepared_ThenFilmOrChapterTexts()
    {
        using (var host = FilmPlayer())
        {
            var timer = host.Find("Tiempo")!.Find("Texto")!.GetComponent<TextLabel>()!;
            Assert.Equal("0 : 00 : 00 / 0 : 00 : 00", timer.Text);
            var b = Prepare(host, 2710);
            b.Time = 42.3;
            host.StepFrame();
            Assert.Equal("0 : 00 : 42 / 0 : 45 : 10", timer.Text);
        }

        using (var host = ChapterPlayer())
        {
            var b = Prepare(host, 2710);
            b.Time = 42;
            host.StepFrame();
            // For a chapter, the season, padded to two digits, and the chapter number come on a
            // line of their own above the times.
            Assert.Equal("02 x 5\n 0 : 00 : 42 / 0 : 45 : 10", host.Find("Tiempo")!.Find("Texto")!.GetComponent<TextLabel>()!.Text);
        }
    }

    [Fact]
    public void ChapterKey_JoinsSeriesSeasonAndChapter()
    {
        using var host = ChapterPlayer("Serie", 7, "12");
        Assert.Equal("07 x 12\n ", Loader(host).seriesDetails);
        // The key uses the plain season number, 7, while the text shown above pads it to 07.
        // Changing how the key is built would lose the positions already stored under it.
        Assert.Equal("Serie712", Loader(host).currentSerieChapter);
        Assert.Equal(LoadLinkVideo.ChapterKey("A1", 2, "3"), LoadLinkVideo.ChapterKey("A", 12, "3"));
    }

    /// <summary>
    /// A 20 s video at 25 frames a second has 500 frames, so the panel appears from frame 490 and
    /// not yet at 489.
    /// </summary>
    [Theory]
    [InlineData(true, 489, false)]
    [InlineData(true, 490, true)]
    [InlineData(false, 499, false)]
    public void EndPanel_FromTenFramesBeforeTheEnd_OnlyForChapters(bool chapter, int frame, bool shown)
    {
        using var host = chapter ? ChapterPlayer() : FilmPlayer();
        var b = Prepare(host, 20);
        b.Time = frame / 25.0;
        host.StepFrame();
        var panel = host.Find("PanelFinal");
        Assert.Equal(shown, panel is { ShownSelf: true });
        // On the film screen the panel does not exist at all, so the lookup gives null instead of
        // a hidden object.
        Assert.Equal(chapter, panel is not null);
    }

    [Fact]
    public void PlayAndPauseButtons_FollowThePlayer()
    {
        using var host = FilmPlayer();
        Assert.True(host.Find("Reproducir")!.ShownSelf);
        Assert.False(host.Find("Pausa")!.ShownSelf);
        Prepare(host);
        host.StepFrame();
        Assert.False(host.Find("Reproducir")!.ShownSelf);
        Assert.True(host.Find("Pausa")!.ShownSelf);
    }

    /// <summary>
    /// After the first frame at 5 s the time is left unchanged for 1.2 s, which counts as a stall.
    /// Despite its name, movingForward turns true when playback stands still, and only on Android.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StallCheck_OnlyOnAndroid_FlagsPlaybackThatDoesNotAdvance(bool android)
    {
        using var host = FilmPlayer();
        host.Device.IsAndroid = android;
        var b = Prepare(host);
        b.Time = 5;
        host.StepFrame();
        Assert.False(Loader(host).movingForward);
        host.StepSeconds(1.2);
        Assert.Equal(android, Loader(host).movingForward);
    }
}

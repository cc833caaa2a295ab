using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Details;

public class LoadNextChapterTests
{
    /// <summary>
    /// Titles and links alternate, so chapter n has its title at index 2(n - 1) and its link right
    /// after it: chapter 8 is "h" at index 14 and "u8" at index 15.
    /// </summary>
    private const string TenChapters = "a|u1|b|u2|c|u3|d|u4|e|u5|f|u6|g|u7|h|u8|i|u9|j|u10";

    /// <summary>
    /// Sets chapterNumber but leaves currentChapter empty, which the failure test relies on to see
    /// that nothing was stored. The store, the scene loader and LoadNextChapter sit on the same
    /// tagged object.
    /// </summary>
    private static (TestHost Host, LoadNextChapter Next) AfterChapter(int current, string data)
    {
        var host = SeriesFixture.Create(season: 2);
        host.Transport.Answer(SeriesFixture.CountLink(2), "10");
        host.Transport.Answer(SeriesFixture.DataLink(2), data);
        TestApp.StubScreens(host.Runtime, ScreenNames.EpisodeDescription);
        host.LoadScreen(ScreenNames.Start);
        var manager = host.Screen.Add(new ScreenObject("GameManager") { Tag = "gameManager" });
        manager.AddComponent(new SeriesList());
        manager.AddComponent(new SceneLoader());
        var next = manager.AddComponent(new LoadNextChapter());
        SeriesFixture.Store(host).chapterNumber = current;
        return (host, next);
    }

    /// <summary>
    /// The search starts after the current chapter, wraps from 10 to 1 and passes over chapters
    /// whose link is "0". From 7 with chapter 8 at "0" it lands on 9; from 9 with chapters 10 and 1
    /// both at "0" it lands on 2.
    /// </summary>
    [Theory]
    [InlineData(7, TenChapters, "8", "u8")]
    [InlineData(10, TenChapters, "1", "u1")]
    [InlineData(7, "a|u1|b|u2|c|u3|d|u4|e|u5|f|u6|g|u7|h|0|i|u9|j|u10", "9", "u9")]
    [InlineData(9, "a|0|b|u2|c|u3|d|u4|e|u5|f|u6|g|u7|h|u8|i|u9|j|0", "2", "u2")]
    public void LoadNextEpisode_OpensTheNextAvailableChapterOfTheSeason(int current, string data, string chapter, string link)
    {
        var (host, next) = AfterChapter(current, data);
        // Taking the tuple apart gives nobody the duty to dispose the host, so this variable,
        // named with an underscore, takes it on.
        using var _ = host;

        next.LoadNextEpisode();
        host.StepUntil(() => host.Runtime.ActiveScreenName == ScreenNames.EpisodeDescription, "the next chapter's details open", 30);

        var state = SeriesFixture.Store(host);
        Assert.Equal((chapter, link), (state.currentChapter, state.chapterLink2));
    }

    [Fact]
    public void FailedChapterData_StaysOnTheScreenWithTheStoreUnchanged()
    {
        var (host, next) = AfterChapter(3, TenChapters);
        using var _ = host;
        // AfterChapter has already scripted an answer for this link, so it is cleared before the
        // failure is set.
        host.Transport.Clear(SeriesFixture.DataLink(2));
        host.Transport.Fail(SeriesFixture.DataLink(2));

        next.LoadNextEpisode();
        host.StepFrames(10);

        Assert.Equal(ScreenNames.Start, host.Runtime.ActiveScreenName);
        Assert.Equal(string.Empty, SeriesFixture.Store(host).currentChapter);
    }

    [Fact]
    public void NextChapterOnTheEndPanel_OpensTheNextShownChapterOfTheSeason()
    {
        using var host = SeriesFixture.Create(season: 2);
        host.Transport.Answer(SeriesFixture.CountLink(2), "10");
        host.Transport.Answer(SeriesFixture.DataLink(2), "a|u1|b|u2|c|u3|d|u4|e|u5|f|u6|g|u7|h|0|i|u9|j|u10");
        TestApp.StubScreens(host.Runtime, ScreenNames.EpisodeDescription, ScreenNames.SeriesChapterSelection);
        var state = SeriesFixture.Store(host);
        state.currentChapter = "7";
        state.chapterNumber = 7;
        state.chapterLink2 = "http://v.test/u7.mp4";
        state.chapterLink = "empty";
        host.LoadScreen(ScreenNames.PlaySerieScene);
        host.StepFrame();
        var video = Playback.PlayerFixture.Prepare(host, 20);
        // The video was prepared with a length of 20, so 19.8 is close enough to the end for the
        // next frame to bring up the end panel.
        video.Time = 19.8;
        host.StepFrame();
        Assert.True(host.Find("PanelFinal")!.ShownSelf);

        host.Tap("SiguienteCapitulo");
        host.StepUntil(() => host.Runtime.ActiveScreenName == ScreenNames.EpisodeDescription, "the next chapter's details open", 30);

        // Chapter 8 has the link "0", so the move from 7 ends at 9. The number is kept both as
        // text and as an integer, and the two must change together with the title and link.
        Assert.Equal(("9", 9, "i", "u9"), (state.currentChapter, state.chapterNumber, state.chapterDescription, state.chapterLink2));
    }

    [Fact]
    public void TheEndPanel_ComesUpWithNextChapterSelected_SoEnterGoesOn()
    {
        using var host = SeriesFixture.Create(season: 2);
        host.Transport.Answer(SeriesFixture.CountLink(2), "10");
        host.Transport.Answer(SeriesFixture.DataLink(2), TenChapters);
        TestApp.StubScreens(host.Runtime, ScreenNames.EpisodeDescription, ScreenNames.SeriesChapterSelection);
        var state = SeriesFixture.Store(host);
        state.currentChapter = "3";
        state.chapterNumber = 3;
        state.chapterLink2 = "http://v.test/u3.mp4";
        state.chapterLink = "empty";
        host.LoadScreen(ScreenNames.PlaySerieScene);
        host.StepFrame();
        var video = Playback.PlayerFixture.Prepare(host, 20);
        video.Time = 19.8;
        host.StepFrames(2);
        // Enter acts on the selected object, so the selection has to be right before the key press
        // below can prove anything.
        Assert.Equal("SiguienteCapitulo", host.Runtime.Selected?.Name);

        host.PressKey(Cartelera.Platform.Input.Key.Enter);
        host.StepUntil(() => host.Runtime.ActiveScreenName == ScreenNames.EpisodeDescription, "the next chapter's details open", 30);

        Assert.Equal("4", state.currentChapter);
    }
}

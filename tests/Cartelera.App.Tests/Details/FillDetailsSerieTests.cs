using Cartelera.App.Ads;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Shell.Layouts;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Details;

public class FillDetailsSerieTests
{
    private static TestHost Episode(string link2 = "http://v.test/c5.mp4", Action<TestHost>? before = null)
    {
        var host = SeriesFixture.Create(season: 2);
        var state = SeriesFixture.Store(host);
        state.currentChapter = "5";
        state.chapterDescription = "S";
        state.chapterLink2 = link2;
        before?.Invoke(host);
        host.LoadScreen(ScreenNames.EpisodeDescription);
        host.StepFrames(3);
        return host;
    }

    private static FillDetailsSerie Fill(TestHost h) => h.Screen.FindComponent<FillDetailsSerie>()!;

    [Fact]
    public void EpisodeDetails_ShowTheNameTheNumbersWithATabAndTheSynopsis()
    {
        using var host = Episode(before: h => h.Transport.Answer(SeriesFixture.PosterLink, TestApp.Jpeg));

        Assert.Equal(SeriesFixture.Name, Fill(host).titulo!.Text);
        // Season and chapter number share the first line, parted by a tab, and the stored synopsis
        // "S" follows after the line break.
        Assert.Equal("TEMPORADA: 2\t EPISODIO: 5\nS", Fill(host).description!.Text);
        Assert.NotNull(Fill(host).emptyPoster!.Sprite);
        Assert.Equal(1, host.Transport.CountOf(SeriesFixture.PosterLink));
    }

    [Fact]
    public void PosterFile_IsShownWithoutAsking()
    {
        using var host = Episode(before: h => File.WriteAllBytes(Path.Combine(h.DataDir, SeriesFixture.Key + ".jpg"), TestApp.Jpeg));

        Assert.NotNull(Fill(host).emptyPoster!.Sprite);
        Assert.Equal(0, host.Transport.CountOf(SeriesFixture.PosterLink));
    }

    [Fact]
    public void FailedPosterDownload_KeepsThePlaceholder()
    {
        using var host = Episode(before: h => h.Transport.Fail(SeriesFixture.PosterLink));

        Assert.Null(Fill(host).emptyPoster!.Sprite);
        // A failed poster must not put its error text into the app log.
        Assert.DoesNotContain("prueba fallida", host.AppLog);
    }

    /// <summary>
    /// The choice rests on chapterLink2 with surrounding white space ignored. The brisvalen path
    /// and the https page link open the reloaded player, while a direct http .mp4 and an empty link
    /// open the plain one.
    /// </summary>
    [Theory]
    [InlineData("http://v.test/c5.mp4", ScreenNames.PlaySerieScene)]
    [InlineData("  brisvalen/capitulo 5", ScreenNames.PlaySerieSceneReloaded)]
    [InlineData(" https://u.test/c5\n", ScreenNames.PlaySerieSceneReloaded)]
    [InlineData("", ScreenNames.PlaySerieScene)]
    public void Play_OpensThePlayerTheChapterLinkNeedsAfterTheChapterGate(string link2, string player)
    {
        using var host = Episode(link2, h => TestApp.StubScreens(h.Runtime, ScreenNames.PlaySerieScene, ScreenNames.PlaySerieSceneReloaded));

        Assert.NotNull(host.Screen.FindComponent<AdmobDesbloquearCapitulos>());
        host.Tap("Reproducir");
        // The tap does not have to open the player at once, because the gate stands in between.
        // One second beyond its fallback time is enough for the player to open.
        host.StepSeconds(RewardedVideoGate.FallbackSeconds + 1);

        Assert.Equal(player, host.Runtime.ActiveScreenName);
        Assert.Equal(player, EpisodeDescriptionLayout.PlayerScreenFor(new SeriesList(host.Runtime)));
    }
}

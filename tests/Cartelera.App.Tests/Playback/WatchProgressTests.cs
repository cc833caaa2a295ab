/*
 * Checks that the players store a video's length once it is known, and that the film menu combines
 * it with the stored position into a progress bar. Both values are preferences under the same key,
 * the length with a prefix before it.
 */
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.Platform.Widgets;
using static Cartelera.App.Tests.Playback.PlayerFixture;

namespace Cartelera.App.Tests.Playback;

public class WatchProgressTests
{
    [Fact]
    public void Player_StoresTheLengthUnderDuracionAndThePositionKey_OnceKnown()
    {
        using var host = FilmPlayer();
        host.StepFrames(3);
        Assert.False(host.Runtime.Prefs.HasKey(WatchProgress.DurationPrefix + Film));

        Prepare(host, length: 5400);

        // The prefix is written out here instead of using the constant, so changing it, which
        // would orphan lengths already stored, fails the test.
        Assert.Equal(5400f, host.Runtime.Prefs.GetFloat("#duracion" + Film, 0));
    }

    [Fact]
    public void ChapterPlayer_StoresTheLengthUnderTheChaptersKey_AndNotTheFilms()
    {
        using var host = ChapterPlayer();
        string chapterKey = Loader(host).currentSerieChapter;
        Assert.NotEmpty(chapterKey);

        Prepare(host, length: 1500);

        Assert.Equal(1500f, host.Runtime.Prefs.GetFloat(WatchProgress.DurationPrefix + chapterKey, 0));
        Assert.False(host.Runtime.Prefs.HasKey(WatchProgress.DurationPrefix + Loader(host).currentMovieName));
    }

    [Fact]
    public void FilmMenu_ShowsHowFarEachStartedTitleWasWatched_AndNoBarForTheOthers()
    {
        using var host = TestApp.Create();
        var keys = Enumerable.Range(0, 6).Select(i => "peli" + i).ToList();
        // The list file starts with the number of films, followed by two fields for each, here
        // both the key.
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), keys.Count + "|" + string.Join("|", keys.Select(k => k + "|" + k)));
        foreach (var k in keys)
        {
            File.WriteAllText(Path.Combine(host.DataDir, k + ".txt"), "0|a|b|c|Drama");
        }

        var prefs = host.Runtime.Prefs;
        prefs.SetFloat("peli3", 300);
        prefs.SetFloat("#duracion" + "peli3", 1200);
        prefs.SetFloat("peli4", 300); // a position without a known length shows nothing

        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(3);

        var bars = keys.Select(k => host.Find(k)!.FindChild(WatchProgress.BarName)!).ToList();
        Assert.Equal(new[] { false, false, false, true, false, false }, bars.Select(b => b.ShownSelf));
        // 300 of 1200 seconds is 0.25, compared to three decimals.
        Assert.Equal(0.25f, bars[3].GetComponent<ProgressBar>()!.Normalized, 3);
    }
}

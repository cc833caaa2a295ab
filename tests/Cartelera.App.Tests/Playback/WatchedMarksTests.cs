/*
 * Sets stored positions, lengths and watched flags, opens the chapter list or the film menu, and
 * checks which titles carry the mark. The two lists differ: a chapter earns it by position or by
 * flag, a film by the flag alone.
 */
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Playback;
using Cartelera.App.Tests.Details;

namespace Cartelera.App.Tests.Playback;

/// <summary>"✓ Visto" on chapters watched to within their last 5 % or to their end; "Vista" on films played to their end.</summary>
public class WatchedMarksTests
{
    [Fact]
    public void TheChapterList_MarksChaptersWatchedToTheirLastFivePercentOrToTheirEnd()
    {
        using var host = SeriesFixture.Create(season: 2);
        var prefs = host.Runtime.Prefs;
        // With a length of 1000, chapter 1 at 940 is at 94 % and stays unmarked, chapter 2 at 950
        // is exactly on the 95 % limit and counts, and chapter 3 is at its end.
        foreach (var (chapter, position) in new[] { (1, 940f), (2, 950f), (3, 1000f) })
        {
            prefs.SetFloat("Abc2" + chapter, position);
            prefs.SetFloat(WatchProgress.DurationPrefix + "Abc2" + chapter, 1000);
        }

        prefs.SetFloat("Abc24", 30);
        // Chapter 4 has only a position of 30 and no length, so its mark can come from the flag
        // alone.
        prefs.SetInt(VideoEnd.WatchedPrefix + "Abc24", 1);
        // This is chapter 5 of season 3, watched to its end. The list shows season 2, so its own
        // chapter 5 must stay unmarked.
        prefs.SetFloat("Abc35", 1000);
        prefs.SetFloat(WatchProgress.DurationPrefix + "Abc35", 1000);
        host.Transport.Answer(SeriesFixture.CountLink(2), "5");
        host.Transport.Answer(SeriesFixture.DataLink(2), "A|http://v.test/1.mp4|B|http://v.test/2.mp4|C|http://v.test/3.mp4|D|http://v.test/4.mp4|E|http://v.test/5.mp4");

        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepUntil(() => host.Screen.FindComponent<DataBaseSeries>() is { Finished: true }, "the chapter list is filled");
        host.StepFrames(2);

        var records = host.Screen.FindComponent<DataBaseSeries>()!.Object.GetComponentsInTree<ChapterDescription>();
        Assert.Equal(new[] { false, true, true, true, false }, records.Take(5).Select(r => r.Object.FindChild("Visto")!.ShownSelf));
        Assert.Contains(WatchedChapterMark.WatchedText, host.ShownTexts());
    }

    [Fact]
    public void TheFilmMenu_ShowsVistaInsteadOfTheBar_ForAFilmPlayedToItsEnd()
    {
        using var host = TestApp.Create();
        var keys = new[] { "peli0", "peli1", "peli2" };
        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), keys.Length + "|" + string.Join("|", keys.Select(k => k + "|" + k)));
        foreach (var k in keys)
        {
            File.WriteAllText(Path.Combine(host.DataDir, k + ".txt"), "0|a|b|c|Drama");
            // Each film stands at 1190 of 1200, over 99 %, yet the two without the flag keep their
            // bar: closeness to the end is not enough for a film.
            host.Runtime.Prefs.SetFloat(k, 1190);
            host.Runtime.Prefs.SetFloat(WatchProgress.DurationPrefix + k, 1200);
        }

        host.Runtime.Prefs.SetInt(VideoEnd.WatchedPrefix + "peli1", 1);
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(3);

        Assert.Equal(new[] { false, true, false }, keys.Select(k => host.Find(k)!.FindChild(WatchProgress.WatchedName)!.ShownSelf));
        Assert.Equal(new[] { true, false, true }, keys.Select(k => host.Find(k)!.FindChild(WatchProgress.BarName)!.ShownSelf));
    }
}

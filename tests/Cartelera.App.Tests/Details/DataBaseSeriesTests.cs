/*
 * Checks the chapter list that is filled online: one request gives the number of chapters, a
 * second gives their data, and the list's buttons are revealed and filled from the two answers.
 * Chapters scripts both answers, loads the chapter screen and steps it until they are processed.
 * List, Shown and Record then find the buttons and their records. The data is a flat row of
 * description|link pairs, so chapter j, counted from zero, has its description at field 2j and its
 * link at 2j + 1.
 */
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Details;

public class DataBaseSeriesTests
{
    /// <summary>
    /// The script runs before the screen loads, since the first request follows from loading. The
    /// six frames leave room for two requests in a row, as the data is asked for only after the
    /// count has arrived.
    /// </summary>
    private static TestHost Chapters(Action<TestHost> script, int season = 1, bool castellano = false)
    {
        var host = SeriesFixture.Create(season: season, castellano: castellano);
        script(host);
        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepFrames(6);
        return host;
    }

    private static ScreenObject List(TestHost h) => h.Screen.FindComponent<SeriesChapterDetails>()!.instantiatedChapterList!;

    /// <summary>
    /// Looks at each button's own flag, because the list also contains buttons that were not
    /// revealed.
    /// </summary>
    private static List<ScreenObject> Shown(TestHost h) => List(h).Children.Where(c => c.ShownSelf).ToList();

    /// <summary>
    /// Buttons are named by chapter number starting at 1, so chapter 2 is found as "2" whether it
    /// is shown or hidden.
    /// </summary>
    private static ChapterDescription Record(TestHost h, string chapter) => List(h).FindChild(chapter)!.GetComponent<ChapterDescription>()!;

    /// <summary>
    /// A link of exactly 0 marks a chapter as unavailable. In A|u1|B|0|C|u3 the links are fields 1,
    /// 3 and 5, so chapter 2 is hidden and 1 and 3 stay, keeping their numbers.
    /// </summary>
    [Theory]
    [InlineData("3", "A|u1|B|0|C|u3", "1,3")]
    [InlineData("3", "A|0|B|0|C|0", "")]
    [InlineData("4", "A|u1|B|u2|C|u3|D|0", "1,2,3")]
    public void UnavailableChapter_IsHiddenWithNothingWrittenIntoItsRecord(string count, string data, string shown)
    {
        using var host = Chapters(h =>
        {
            h.Transport.Answer(SeriesFixture.CountLink(1), count);
            h.Transport.Answer(SeriesFixture.DataLink(1), data);
        });

        Assert.Equal(shown, string.Join(",", Shown(host).Select(c => c.Name)));
        var fields = data.Split('|');
        for (int j = 0; j < int.Parse(count, System.Globalization.CultureInfo.InvariantCulture); j++)
        {
            var record = Record(host, (j + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            bool unavailable = fields[(2 * j) + 1] == "0";
            // A hidden chapter must not receive its description either, so B is expected nowhere
            // in the record.
            Assert.Equal(unavailable ? (string.Empty, string.Empty) : (fields[2 * j], fields[(2 * j) + 1]), (record.chapterDescription, record.chapterLink));
            Assert.Equal(!unavailable, record.Object.ShownSelf);
        }
    }

    /// <summary>
    /// The count decides how many buttons show, and the data how many are filled. With count 3 and
    /// A|u1|B, three show but only the first has a link, as B lacks its pair. A count of 200 stops
    /// at the 100 buttons of the list. The values 00 and 0 with spaces around it are ordinary
    /// links, since only the exact text 0 hides a chapter.
    /// </summary>
    [Theory]
    [InlineData("2", "A|u1|B|u2|C|u3", 2, 2)]
    [InlineData("0", "A|u1", 0, 0)]
    [InlineData("3", "A|u1|B", 3, 1)]
    [InlineData("3", "A|00|B| 0 |C|u3", 3, 3)]
    [InlineData("200", "A|u1|B|u2", 100, 2)]
    public void ChapterData_FillsTheRevealedChaptersUpToTheLastCompletePair(string count, string data, int shown, int filled)
    {
        using var host = Chapters(h =>
        {
            h.Transport.Answer(SeriesFixture.CountLink(1), count);
            h.Transport.Answer(SeriesFixture.DataLink(1), data);
        });

        Assert.Equal(shown, Shown(host).Count);
        // Holds for count 0 as well: the data is requested once even when no chapter is to be
        // shown.
        Assert.Equal(1, host.Transport.CountOf(SeriesFixture.DataLink(1)));
        var fields = data.Split('|');
        var records = Shown(host).Select(c => c.GetComponent<ChapterDescription>()!).ToList();
        for (int j = 0; j < shown; j++)
        {
            var expected = j < filled ? fields[(2 * j) + 1] : string.Empty;
            Assert.Equal(expected, records[j].chapterLink);
        }
    }

    /// <summary>
    /// The version changes only the data request, LlenarCapis or LlenarCapisCast. The count comes
    /// from the same address for both.
    /// </summary>
    [Theory]
    [InlineData(10, false, "/BaseDatos/LlenarCapis.php?serie=Abc&temp=10")]
    [InlineData(3, true, "/BaseDatos/LlenarCapisCast.php?serie=Abc&temp=3")]
    public void Requests_AskTheCountThenTheDataOfTheChosenVersion(int season, bool castellano, string dataPath)
    {
        using var host = Chapters(
            h =>
            {
                h.Transport.Answer(SeriesFixture.CountLink(season), "1");
                h.Transport.Answer(TestApp.Catalogue + dataPath, "A|u1");
            },
            season,
            castellano);

        // Keeps only the requests to the catalogue, so that others cannot disturb the comparison.
        // Their order is part of the check: count first, then data.
        var asked = host.Transport.Requests.Where(r => r.StartsWith(TestApp.Catalogue, StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { TestApp.Catalogue + "/BaseDatos/NumCapi.php?serie=Abc&temp=" + season, TestApp.Catalogue + dataPath }, asked);
        Assert.Equal("u1", Record(host, "1").chapterLink);
        Assert.Equal(" TEMPORADA: " + season, host.Screen.FindComponent<SeriesChapterDetails>()!.textTittle!.Text);
    }

    /// <summary>
    /// Without a count the sequence ends: no button is revealed and the data request is never made.
    /// </summary>
    [Fact]
    public void FailedCount_LogsAndAsksForNoData()
    {
        using var host = Chapters(h => h.Transport.Fail(SeriesFixture.CountLink(1)));

        Assert.Contains("prueba fallida", host.AppLog);
        Assert.Empty(Shown(host));
        Assert.Equal(0, host.Transport.CountOf(SeriesFixture.DataLink(1)));
    }

    [Fact]
    public void FailedData_LogsAndLeavesTheRevealedChaptersEmpty()
    {
        using var host = Chapters(h =>
        {
            h.Transport.Answer(SeriesFixture.CountLink(1), "2");
            h.Transport.Fail(SeriesFixture.DataLink(1));
        });

        Assert.Contains("prueba fallida", host.AppLog);
        // The buttons are revealed from the count alone, so they stay visible when the data fails,
        // only without links.
        Assert.Equal(2, Shown(host).Count);
        Assert.All(Shown(host), c => Assert.Equal(string.Empty, c.GetComponent<ChapterDescription>()!.chapterLink));
    }

    [Fact]
    public void ChapterTap_HandsTheChapterToTheStoreAndOpensTheEpisodeDetails()
    {
        using var host = Chapters(h =>
        {
            h.Transport.Answer(SeriesFixture.CountLink(2), "2");
            h.Transport.Answer(SeriesFixture.DataLink(2), "A|u1|Sinopsis dos|u2");
            TestApp.StubScreens(h.Runtime, ScreenNames.EpisodeDescription);
        }, season: 2);

        Assert.Equal("Sinopsis dos", List(host).FindChild("2")!.FindChild("Sinopsis")!.GetComponent<TextLabel>()!.Text);
        host.Tap(List(host).FindChild("2")!);
        host.StepFrame();

        var state = SeriesFixture.Store(host);
        Assert.Equal(ScreenNames.EpisodeDescription, host.Runtime.ActiveScreenName);
        Assert.Equal(("2", 2, "Sinopsis dos"), (state.currentChapter, state.chapterNumber, state.chapterDescription));
        // The link u2 is stored in chapterLink2 because the record's links change places on the
        // way to the store. The online data fills only one link of the record, so the store's
        // other one is empty.
        Assert.Equal(("u2", string.Empty), (state.chapterLink2, state.chapterLink));
    }
}

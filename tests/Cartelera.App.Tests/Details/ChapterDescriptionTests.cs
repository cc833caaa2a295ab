/*
 * Checks how a chapter button's record is filled and how it reaches the series store.
 * ChapterDescription holds two links and a description; SetChapterValues copies them to the store
 * along with the chapter taken from the button's name. SetChaptersNumbers, AutoFillLinks and
 * AutoDescriptionFill fill the records of a packaged list from a start number, a base link and one
 * marked text. The tests run these parts alone or together through the chapter selection screen.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Details;

public class ChapterDescriptionTests
{
    private const string Sharepoint = "https://x.sharepoint.com/v/c1.mp4";

    /// <summary>
    /// The button's name matters, as it becomes the current chapter. The store component sits on an
    /// object tagged gameManager on the same screen. The caller receives the host with the record
    /// and has to dispose it.
    /// </summary>
    private static (TestHost Host, ChapterDescription Record) OnScreen(string buttonName, string link, string link2)
    {
        var host = SeriesFixture.Create();
        host.LoadScreen(ScreenNames.Start);
        var manager = host.Screen.Add(new ScreenObject("GameManager") { Tag = "gameManager" });
        manager.AddComponent(new SeriesList());
        var record = host.Screen.Add(new ScreenObject(buttonName)).AddComponent(new ChapterDescription { chapterLink = link, chapterLink2 = link2, chapterDescription = "S" });
        return (host, record);
    }

    /// <summary>
    /// The links change places: the record's chapterLink ends in the store's chapterLink2 and the
    /// reverse. A sharepoint link also gets ?download=1, which replaces a query such as
    /// ?e=abc&amp;x=1, is added when there is none, and is not added twice.
    /// </summary>
    [Theory]
    [InlineData("M", "", "", "M")]
    [InlineData("empty", Sharepoint + "?e=abc&x=1", Sharepoint + "?download=1", "empty")]
    [InlineData("empty", Sharepoint + "?download=1", Sharepoint + "?download=1", "empty")]
    [InlineData("M", Sharepoint, Sharepoint + "?download=1", "M")]
    public void SetChapterValues_CrossesTheLinksIntoTheStore(string link, string link2, string storeLink, string storeLink2)
    {
        var (host, record) = OnScreen("7", link, link2);
        using var _ = host;

        record.SetChapterValues();
        // Called a second time to show that repeating it neither swaps the links back nor adds to
        // the query.
        record.SetChapterValues();

        var state = SeriesFixture.Store(host);
        Assert.Equal((storeLink, storeLink2), (state.chapterLink, state.chapterLink2));
        Assert.Equal(("7", 7, "S"), (state.currentChapter, state.chapterNumber, state.chapterDescription));
    }

    [Fact]
    public void ButtonNameThatIsNoNumber_KeepsThePreviousChapterNumber()
    {
        var (host, record) = OnScreen("Especial", "M", string.Empty);
        using var _ = host;
        // Preset so the check can tell a number that was kept from one reset to zero. The name
        // itself is still stored as the current chapter.
        SeriesFixture.Store(host).chapterNumber = 4;

        record.SetChapterValues();

        Assert.Equal(("Especial", 4), (SeriesFixture.Store(host).currentChapter, SeriesFixture.Store(host).chapterNumber));
    }

    [Fact]
    public void PackagedList_IsNumberedLinkedAndDescribedByItsFillers()
    {
        // The template path is made of the series name and the season, Abc and 12, and must match
        // what the chapter screen asks for. The three fillers work on the buttons below them, so
        // those are part of the template from the start.
        using var host = SeriesFixture.Create(season: 12, online: false, configure: h => h.Runtime.Templates.Register("SeriesChapters/Abc/Abc12", () =>
        {
            var list = new ScreenObject("Abc12");
            list.AddComponent(new SetChaptersNumbers { startNumber = 9 });
            list.AddComponent(new AutoFillLinks { baseLink = "http://media.abc.test/abc/c", startNumber = 9, SecondaryServer = true });
            list.AddComponent(new AutoDescriptionFill { descriptions = "A#B#", mark = "#" });
            for (int i = 0; i < 3; i++)
            {
                var button = list.AddChild("boton");
                button.AddComponent(new Button());
                button.AddComponent(new ChapterDescription());
                button.AddChild("Texto").AddComponent(new TextLabel());
            }

            return list;
        }));
        host.LoadScreen(ScreenNames.SeriesChapterSelection);
        host.StepFrames(2);

        var list = host.Screen.FindComponent<SeriesChapterDetails>()!.instantiatedChapterList!;
        Assert.Equal("Abc12(Clone)", list.Name);
        Assert.Equal(new[] { "9", "10", "11" }, list.Children.Select(c => c.Name));
        Assert.Equal(new[] { "9", "10", "11" }, list.Children.Select(c => c.GetComponentInTree<TextLabel>()!.Text));
        var records = list.Children.Select(c => c.GetComponent<ChapterDescription>()!).ToList();
        // The last seven characters are enough to show the two-digit numbering: 9 is written as
        // 09, while 10 and 11 stay as they are.
        Assert.Equal(new[] { "c09.mp4", "c10.mp4", "c11.mp4" }, records.Select(r => r.chapterLink[^7..]));
        var site = AppSettings.Of(host.Runtime).WebSiteUrl.TrimEnd('/');
        // The secondary link keeps the path of the main one, /abc/c09.mp4, and replaces its host
        // with the configured site.
        Assert.Equal(site + "/abc/c09.mp4", records[0].chapterLink2);
        Assert.Equal(new[] { "A", "B", "B" }, records.Select(r => r.chapterDescription));
        // The chapters are logged as one entry with a line for each, so the third must follow a
        // line break inside the same text.
        Assert.Contains(host.AppLog, l => l.StartsWith("1 ", StringComparison.Ordinal) && l.Contains("\n3 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each mark ends one description. When the text runs out, the last description is repeated:
    /// A#B# gives A, B and B, and a text without a mark goes whole to the three records.
    /// </summary>
    [Theory]
    [InlineData("A#B#C", new[] { "A", "B", "C" })]
    [InlineData("A#B#", new[] { "A", "B", "B" })]
    [InlineData("sin marca", new[] { "sin marca", "sin marca", "sin marca" })]
    public void SetDescriptions_CutsAtEachMark(string descriptions, string[] expected)
    {
        using var host = TestApp.Create();
        host.LoadScreen(ScreenNames.Start);
        var list = host.Screen.Add(new ScreenObject("Lista"));
        var records = Enumerable.Range(0, 3).Select(i => list.AddChild("b" + i).AddComponent(new ChapterDescription())).ToList();
        var fill = new AutoDescriptionFill { descriptions = descriptions, mark = "#" };
        list.AddComponent(fill);

        fill.SetDescriptions();

        Assert.Equal(expected, records.Select(r => r.chapterDescription));
    }

    [Fact]
    public void ShortMainLinkWithSecondaryServer_LeavesTheLaterButtonsWithoutLinks()
    {
        using var host = TestApp.Create();
        host.LoadScreen(ScreenNames.Start);
        var list = new ScreenObject("Lista");
        var records = Enumerable.Range(0, 3).Select(i => list.AddChild("b" + i).AddComponent(new ChapterDescription())).ToList();
        list.AddComponent(new AutoFillLinks { baseLink = "http://a/", SecondaryServer = true });
        // The links are checked without stepping a frame, so the filler runs as the list joins the
        // screen. The buttons have to be in place before that.
        host.Screen.Add(list);

        Assert.Equal(("http://a/01.mp4", string.Empty), (records[0].chapterLink, records[0].chapterLink2));
        Assert.All(records.Skip(1), r => Assert.Equal(string.Empty, r.chapterLink));
    }
}

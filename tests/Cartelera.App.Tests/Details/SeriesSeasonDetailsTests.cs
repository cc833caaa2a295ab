using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Details;

public class SeriesSeasonDetailsTests
{
    /// <summary>
    /// `configure` runs while the host is created, which suits registering templates; `script` runs
    /// once the store is filled, so it can replace the current series or answer links before the
    /// screen loads.
    /// </summary>
    private static TestHost Seasons(Action<TestHost>? script = null, bool online = true, bool castellano = false, Action<TestHost>? configure = null)
    {
        var host = SeriesFixture.Create(online: online, castellano: castellano, configure: configure);
        script?.Invoke(host);
        host.LoadScreen(ScreenNames.SeriesSeasonSelection);
        host.StepFrames(4);
        return host;
    }

    private static SeriesSeasonDetails Details(TestHost h) => h.Screen.FindComponent<SeriesSeasonDetails>()!;

    /// <summary>
    /// Needs a placed list: it throws where no list was instantiated, so tests of that case check
    /// the field for null instead.
    /// </summary>
    private static List<string> ShownSeasons(TestHost h) =>
        Details(h).instantiatedSeasonsList!.Children.Where(c => c.ShownSelf).Select(c => c.Name).ToList();

    /// <summary>
    /// The body may carry white space and a plus sign, so " +3\n" counts as 3, while "tres" counts
    /// as 0. A count of 40 still reveals only 30 buttons. Scrolling begins at 6: with 5 the
    /// scrollbar stays hidden and no scroll area is set.
    /// </summary>
    [Theory]
    [InlineData("5", 5, false)]
    [InlineData("6", 6, true)]
    [InlineData("0", 0, false)]
    [InlineData(" +3\n", 3, false)]
    [InlineData("40", 30, true)]
    [InlineData("tres", 0, false)]
    public void SeasonsCount_RevealsThatManyButtonsAndScrollsFromSix(string body, int shown, bool scrolls)
    {
        using var host = Seasons(h => h.Transport.Answer(SeriesFixture.SeasonsLink(), body));

        var details = Details(host);
        Assert.Equal("Temporadas de " + SeriesFixture.Name, details.textTittle!.Text);
        Assert.Equal(SeriesFixture.Key, details.instantiatedSeasonsList!.Name);
        Assert.Equal(Enumerable.Range(1, shown).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), ShownSeasons(host));
        Assert.Equal(scrolls, details.scrollbar!.Object.ShownSelf);
        Assert.Equal(scrolls, details.scrollRect is not null);
        if (scrolls)
        {
            Assert.Equal(1f, details.scrollbar.Value);
            Assert.Same(details.instantiatedSeasonsList, details.scrollRect!.Content);
        }
    }

    [Fact]
    public void FailedSeasonsCount_LogsAndRevealsNothing()
    {
        using var host = Seasons(h => h.Transport.Fail(SeriesFixture.SeasonsLink()));

        Assert.Contains("prueba fallida", host.AppLog);
        Assert.Empty(ShownSeasons(host));
        // A single request after the failure shows that the count is not asked for again within
        // the stepped frames.
        Assert.Equal(1, host.Transport.CountOf(SeriesFixture.SeasonsLink()));
    }

    [Fact]
    public void SeasonButton_MakesItsSeasonCurrentAndOpensTheChapterList()
    {
        using var host = Seasons(h =>
        {
            h.Transport.Answer(SeriesFixture.SeasonsLink(), "3");
            TestApp.StubScreens(h.Runtime, ScreenNames.SeriesChapterSelection);
        });

        host.Tap(Details(host).instantiatedSeasonsList!.FindChild("3")!);
        host.StepFrame();

        Assert.Equal(3, SeriesFixture.Store(host).currentSeason);
        Assert.Equal(ScreenNames.SeriesChapterSelection, host.Runtime.ActiveScreenName);
    }

    /// <summary>
    /// A series with a Castilian version waits for a choice, so neither the list nor the request
    /// for the count exists until a button is tapped.
    /// </summary>
    [Fact]
    public void CastilianSeries_PlacesNoListUntilAVersionIsChosen_AndAnotherChoiceReplacesIt()
    {
        using var host = Seasons(h => h.Transport.Answer(SeriesFixture.SeasonsLink(), "2"), castellano: true);

        Assert.Null(Details(host).instantiatedSeasonsList);
        Assert.DoesNotContain(host.Transport.Requests, r => r.Contains("NumeroTemp", StringComparison.Ordinal));

        host.Tap("Latino");
        host.StepFrames(3);
        Assert.False(SeriesFixture.Store(host).castellano);
        Assert.Equal(new[] { "1", "2" }, ShownSeasons(host));

        host.Tap("Castellano");
        host.StepFrames(3);
        Assert.True(SeriesFixture.Store(host).castellano);
        // A single child after the second choice shows that the new list took the place of the
        // first and was not added beside it.
        Assert.Single(host.Find("Temporadas")!.Children);
        Assert.Equal(new[] { "1", "2" }, ShownSeasons(host));
    }

    /// <summary>
    /// The packaged list holds three buttons and the answer is 2, so two are shown. The scrollbar
    /// is visible although 2 is below the usual limit of six, and the count is requested under the
    /// copy's name, "(Clone)" included.
    /// </summary>
    [Fact]
    public void PackagedSimpsonsList_ScrollsAtOnceAndAsksWithItsCopyName()
    {
        using var host = Seasons(
            h =>
            {
                SeriesFixture.Store(h).currentSerie = "LosSimpsons";
                h.Transport.Answer(SeriesFixture.SeasonsLink("LosSimpsons(Clone)"), "2");
            },
            online: false,
            configure: h => h.Runtime.Templates.Register("SeriesSeasons/LosSimpsons", () => PackagedList("1", "2", "3")));

        var details = Details(host);
        Assert.Equal("LosSimpsons(Clone)", details.instantiatedSeasonsList!.Name);
        Assert.True(details.scrollbar!.Object.ShownSelf);
        Assert.Equal(new[] { "1", "2" }, ShownSeasons(host));
    }

    [Fact]
    public void SeriesWithoutPackagedList_IsTitledAndPlacesNothing()
    {
        using var host = Seasons(online: false);

        Assert.Equal("Temporadas de " + SeriesFixture.Name, Details(host).textTittle!.Text);
        Assert.Null(Details(host).instantiatedSeasonsList);
        Assert.Empty(host.Find("Temporadas")!.Children);
    }

    /// <summary>
    /// Buttons are taken in child order, not sorted. With a count of 2 over 1, 3, 2 the walk shows
    /// 1 and stops at 3, so the later 2 stays hidden. The name "x" ends the walk in the same way,
    /// and a count of 9 over two buttons simply runs out of children.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1", "3", "2" }, 2, new[] { "1" })]
    [InlineData(new[] { "1", "2", "x", "3" }, 5, new[] { "1", "2" })]
    [InlineData(new[] { "1", "2" }, 9, new[] { "1", "2" })]
    public void EnableButtons_StopsAtTheFirstLargerNumberOrANameThatIsNoNumber(string[] names, int count, string[] shown)
    {
        using var host = TestApp.Create();
        host.LoadScreen(ScreenNames.Start);
        var list = host.Screen.Add(PackagedList(names));
        var seasons = list.GetComponent<SerieActivateSeasons>()!;

        seasons.EnableButtons(count);

        Assert.Equal(shown, list.Children.Where(c => c.ShownSelf).Select(c => c.Name));
    }

    private static ScreenObject PackagedList(params string[] names)
    {
        var list = new ScreenObject("Lista");
        list.AddComponent(new SerieActivateSeasons());
        foreach (var name in names)
        {
            var button = list.AddChild(name);
            button.AddComponent(new Button());
            // Buttons start hidden, so those a test finds shown were revealed by the code under
            // test.
            button.Hide();
        }

        return list;
    }
}

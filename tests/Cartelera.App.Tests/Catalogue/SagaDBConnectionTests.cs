/*
 * Checks how the saga screen turns its downloaded film list into shown entries. SagaScreen sets
 * the current saga, lets the test register answers, loads the screen and steps a few frames;
 * ShownFilms then reads the names of the visible entries in order. The tests cover odd lists, a
 * failed download and a repeated visit.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Catalogue;

public class SagaDBConnectionTests
{
    public const string SagaKey = "SagaX";
    public const string ListLink = TestApp.Catalogue + "/BaseDatos/ListaPelisSaga.php?saga=" + SagaKey;

    /// <summary>The saga screen of a saga from the downloaded catalogue, with the other screens stubbed.</summary>
    public static TestHost SagaScreen(Action<TestHost>? before = null)
    {
        var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.DescriptionScene, ScreenNames.MovieLanguageSelection, ScreenNames.MovieSelection));
        var sagas = new SagasList(host.Runtime);
        sagas.SetCurrentSaga(SagaKey);
        sagas.SetNameToShoW("Saga equis");
        var films = new MoviesList(host.Runtime);
        films.SetOnlineData(true);
        films.State.addRecentMovie = true;
        // The test's answers have to be registered before the load, because the screen asks for
        // its list as it starts.
        before?.Invoke(host);
        host.LoadScreen(ScreenNames.SagaMovieSelection);
        host.StepFrames(3);
        return host;
    }

    /// <summary>
    /// The search skips hidden entries by default, so unfilled ones don't appear here.
    /// </summary>
    public static List<string> ShownFilms(TestHost host) =>
        host.Screen.FindComponents<SagaDBDatos>().Select(d => d.Object.Name).ToList();

    /// <summary>
    /// The count and the names present both limit the result: "5|A|B" shows two, and "2|A|B|C" also
    /// stops at two. A name with a path in it, such as "../x", is dropped while its neighbours
    /// stay. A count that isn't a number shows nothing.
    /// </summary>
    [Theory]
    [InlineData("3|A|B|C", "A,B,C")]
    [InlineData("5|A|B", "A,B")]
    [InlineData("2|A|B|C", "A,B")]
    [InlineData("3|A|../x|C", "A,C")]
    [InlineData("0|A", "")]
    [InlineData("x|A|B", "")]
    [InlineData("3", "")]
    public void ListResponse_NamesAndShowsTheFirstEntriesInOrder(string body, string shown)
    {
        using var host = SagaScreen(h => h.Transport.Answer(ListLink, body));

        Assert.Equal(shown, string.Join(",", ShownFilms(host)));
        var hidden = host.Screen.FindComponents<SagaDBDatos>(includeHidden: true).Count(d => !d.Object.ShownSelf);
        // The grid has 40 entries, and those without a film must be hidden, not left empty.
        Assert.Equal(40 - ShownFilms(host).Count, hidden);
    }

    [Fact]
    public void FailedList_IsAskedAgainUntilItArrives()
    {
        // The first request fails and the next one gets the list, so exactly two requests are
        // expected below.
        using var host = SagaScreen(h => h.Transport.FailOnce(ListLink).Answer(ListLink, "1|A"));
        Assert.Contains("prueba fallida", host.AppLog);

        host.StepUntil(() => ShownFilms(host).Count == 1, "the list is asked again and fills the first entry");
        Assert.Equal(2, host.Transport.CountOf(ListLink));
        Assert.Equal("A", ShownFilms(host)[0]);
    }

    [Fact]
    public void EveryVisit_FetchesTheListAgain()
    {
        using var host = SagaScreen(h => h.Transport.Answer(ListLink, "1|A"));
        host.LoadScreen(ScreenNames.SagaMovieSelection);
        host.StepFrames(3);

        // Two visits make two requests, so the first answer isn't reused.
        Assert.Equal(2, host.Transport.CountOf(ListLink));
        Assert.Equal(new[] { "A" }, ShownFilms(host));
    }
}

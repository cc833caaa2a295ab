/*
 * Checks what happens to a film listed inside a saga, from the arrival of its links and poster to
 * the screen that a tap on it opens. Tests start from WithFilmA, which scripts the transport with
 * a saga list holding one film, A, and an answer or a failure for its links request. They then
 * step frames so that the scripted answers are processed, tap the entry and read the outcome from
 * the active screen and from stores built on the same runtime. The links answer is
 * mode|link|link2|link3, and its leading mode selects the next screen.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Catalogue;

public class SagaDBDatosTests
{
    /// <summary>
    /// The transport is scripted and counted by the full address, so this must match the request
    /// the screen makes, query included.
    /// </summary>
    private const string LinksA = TestApp.Catalogue + "/BaseDatos/SagaLinksPeli.php?peli=A";
    private const string PosterA = TestApp.Posters + "/wp-content/M5HC1PW7/A.jpg";

    /// <summary>
    /// Null links script a failed request instead of an answer. The extra script runs last, so a
    /// test can add addresses on top of the list and links already set here.
    /// </summary>
    private static TestHost WithFilmA(string? links, Action<TestHost>? more = null) =>
        SagaDBConnectionTests.SagaScreen(h =>
        {
            h.Transport.Answer(SagaDBConnectionTests.ListLink, "1|A");
            if (links is null)
            {
                h.Transport.Fail(LinksA);
            }
            else
            {
                h.Transport.Answer(LinksA, links);
            }

            more?.Invoke(h);
        });

    /// <summary>
    /// Mode 0 opens the description, 1 the language selection and 7 the saga screen. The second
    /// case carries a fifth field, which must not disturb the three links before it.
    /// </summary>
    [Theory]
    [InlineData("0|x|y|z", ScreenNames.DescriptionScene)]
    [InlineData("1|x|y|z|ignored", ScreenNames.MovieLanguageSelection)]
    [InlineData("7|x|y|z", ScreenNames.SagaMovieSelection)]
    public void Links_AreRecordedOnArrivalAndTheModeDecidesTheScreenATapOpens(string links, string opened)
    {
        using var host = WithFilmA(links);
        host.StepFrames(2);
        var store = new MoviesList(host.Runtime);
        // Read before the tap, so the links must have been stored when the answer arrived and not
        // when the film was opened.
        Assert.Equal(("x", "y", "z"), (store.GetLink("A"), store.GetLink2("A"), store.GetLink3("A")));

        host.Tap("A");
        host.StepFrame();

        Assert.Equal(opened, host.Runtime.ActiveScreenName);
        Assert.Equal("A", store.GetCurrentMovie());
        Assert.Equal(PosterA, store.GetImgUrl());
        Assert.True(store.GetOnlineSaga());
        Assert.Contains("A", host.AppLog);
    }

    /// <summary>
    /// The first two links have their whole query replaced: b.mp4?web=1&amp;e=3 becomes
    /// b.mp4?download=1. The third is stored as received and keeps ?web=1.
    /// </summary>
    [Fact]
    public void SharepointLinksFromTheSagaList_AreRecordedInDownloadForm()
    {
        const string sp = "https://x.sharepoint.com/";
        using var host = WithFilmA("0|" + sp + "a.mp4?web=1|" + sp + "b.mp4?web=1&e=3|" + sp + "c.mp4?web=1");
        host.StepFrames(2);
        var store = new MoviesList(host.Runtime);
        Assert.Equal(sp + "a.mp4?download=1", store.GetLink("A"));
        Assert.Equal(sp + "b.mp4?download=1", store.GetLink2("A"));
        Assert.Equal(sp + "c.mp4?web=1", store.GetLink3("A"));

        host.Tap("A");
        host.StepFrame();

        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        // Read again after the tap, because opening the film must not change the link already
        // recorded.
        Assert.Equal(sp + "b.mp4?download=1", store.GetLink2("A"));
    }

    [Fact]
    public void SagaInsideASaga_BecomesTheCurrentSagaAndOpensTheSagaScreenAgain()
    {
        // Mode 2 with three empty links describes a saga rather than a playable film. The second
        // answer is keyed by saga=A, so B can appear only if A has become the current saga before
        // the list is requested again.
        using var host = WithFilmA("2|||", h => h.Transport.Answer(TestApp.Catalogue + "/BaseDatos/ListaPelisSaga.php?saga=A", "1|B"));
        host.StepFrames(2);
        host.Tap("A");
        host.StepFrames(3);

        Assert.Equal(ScreenNames.SagaMovieSelection, host.Runtime.ActiveScreenName);
        Assert.Equal("A", new SagasList(host.Runtime).GetCurrentSaga());
        Assert.Equal(new[] { "B" }, SagaDBConnectionTests.ShownFilms(host));
    }

    /// <summary>
    /// The three cases are a failed request, a mode that is not a number, and a record with too few
    /// fields. In the last one the link a is dropped too, so a short record is not stored in part.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("x|a|b|c")]
    [InlineData("0|a")]
    public void LinksThatFailOrDoNotParse_LeaveModeZeroAndNoLinks(string? links)
    {
        using var host = WithFilmA(links);
        host.StepFrames(2);
        // A failed links request is not repeated, unlike the poster request, which is asked again.
        Assert.Equal(1, host.Transport.CountOf(LinksA));

        host.Tap("A");
        host.StepFrame();

        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        Assert.Equal(string.Empty, new MoviesList(host.Runtime).GetLink("A"));
    }

    [Fact]
    public void Poster_IsShownInTheEntryAndAskedAgainAfterAFailure()
    {
        // The first poster request fails and a later one gets the picture, so the two requests
        // counted below are one failure and one success.
        using var host = WithFilmA("0|x|y|z", h => h.Transport.FailOnce(PosterA).Answer(PosterA, TestApp.Jpeg));
        var image = host.Find("A")!.GetComponent<ImageElement>()!;
        Assert.Null(image.Sprite);

        host.StepUntil(() => image.Sprite is not null, "the poster is asked again and shown");
        Assert.Equal(2, host.Transport.CountOf(PosterA));
        Assert.Equal(16, image.Sprite!.Width);
    }

    [Fact]
    public void TapOnAFilm_MarksTheWayBackToTheSaga()
    {
        using var host = WithFilmA("0|x|y|z");
        host.StepFrames(2);
        host.Tap("A");
        host.StepFrame();

        // This flag outlives the change of screen because it is shared on the runtime. The start
        // of the film menu clears it again.
        Assert.True(host.Runtime.Shared<SceneLoaderState>().saga);
    }
}

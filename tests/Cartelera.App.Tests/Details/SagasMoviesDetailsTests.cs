using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Details;
using Cartelera.App.Startup;
using Cartelera.App.Tests.Catalogue;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Details;

public class SagasMoviesDetailsTests
{
    private const string SagaPoster = TestApp.Posters + "/wp-content/M5HC1PW7/" + SagaDBConnectionTests.SagaKey + ".jpg";

    private static SagasMoviesDetails Details(TestHost host) => host.Screen.FindComponent<SagasMoviesDetails>()!;

    /// <summary>
    /// The flag is read through a new MoviesList over the same runtime, so it reflects the shared
    /// store and not an object on the screen.
    /// </summary>
    private static bool AddRecent(TestHost host) => new MoviesList(host.Runtime).GetAddRecentMovie();

    [Fact]
    public void DownloadedSaga_ShowsItsNameAndPosterAndStopsRecordingRecentFilms()
    {
        using var host = SagaDBConnectionTests.SagaScreen(h => h.Transport.Answer(SagaPoster, TestApp.Jpeg));

        var details = Details(host);
        Assert.Equal("Saga equis", details.textTittle!.Text);
        Assert.Equal(SagaDBConnectionTests.SagaKey, details.sagaTitle);
        Assert.Equal("Vacio(Clone)", details.instantiatedChapterList!.Name);
        // The scroll area must point at the very copy that was placed, or the list on show would
        // not be the one that scrolls.
        Assert.Same(details.instantiatedChapterList, details.chapterContainer!.GetComponent<ScrollArea>()!.Content);
        Assert.Equal(SagaPoster, details.url);
        Assert.NotNull(details.sagaImg!.Sprite);
        Assert.False(AddRecent(host));
        Assert.Contains("False", host.AppLog);
    }

    [Fact]
    public void EveryVisit_AsksForTheSagaPosterOnce()
    {
        using var host = SagaDBConnectionTests.SagaScreen(h => h.Transport.Answer(SagaPoster, TestApp.Jpeg));
        host.LoadScreen(ScreenNames.SagaMovieSelection);
        host.StepFrames(3);

        // One visit comes from SagaScreen and one from the reload above, so two requests mean one
        // per visit.
        Assert.Equal(2, host.Transport.CountOf(SagaPoster));
    }

    /// <summary>
    /// The two cases are an HTTP error and a successful answer whose body is text. Neither may set
    /// a sprite, and the three seconds stepped afterwards leave time for a retry to show up in the
    /// count.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(200)]
    public void PosterThatFailsOrIsNotAnImage_LeavesTheLayoutsPosterWithoutRetry(int status)
    {
        using var host = SagaDBConnectionTests.SagaScreen(h =>
        {
            if (status == 200)
            {
                h.Transport.Answer(SagaPoster, "no es una imagen");
            }
            else
            {
                h.Transport.Status(SagaPoster, status);
            }
        });
        host.StepSeconds(3);

        Assert.Null(Details(host).sagaImg!.Sprite);
        Assert.Equal(1, host.Transport.CountOf(SagaPoster));
    }

    /// <summary>
    /// With online data off, the list comes from a template registered under the template folder
    /// plus the saga key. The copy is named after the key and not after the template object
    /// "Propia", and the poster link is built from the SagaImgUrl name on the template, so
    /// CartelPropio becomes CartelPropio.jpg.
    /// </summary>
    [Fact]
    public void PackagedSaga_UsesItsOwnTemplateAndThePosterNamedOnIt()
    {
        using var host = SagaDBConnectionTests.SagaScreen(h =>
        {
            new MoviesList(h.Runtime).SetOnlineData(false);
            h.Runtime.Templates.Register(SagasMoviesDetails.TemplateFolder + SagaDBConnectionTests.SagaKey, () =>
            {
                var list = new ScreenObject("Propia");
                list.AddComponent(new SagaImgUrl { imgUrl = "CartelPropio" });
                return list;
            });
        });

        Assert.Equal(SagaDBConnectionTests.SagaKey + "(Clone)", Details(host).instantiatedChapterList!.Name);
        Assert.Contains(TestApp.Posters + "/wp-content/M5HC1PW7/CartelPropio.jpg", host.Transport.Requests);
        Assert.DoesNotContain(SagaDBConnectionTests.ListLink, host.Transport.Requests);
        Assert.False(AddRecent(host));
    }

    /// <summary>
    /// Without a template no list is placed; with one that has no SagaImgUrl the list is placed,
    /// but there is no poster name to ask for. Both cases send no request and leave the recording
    /// of recent films switched on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SagaWithoutTemplateOrPosterName_ShowsOnlyTheTitle(bool templateWithoutPoster)
    {
        using var host = SagaDBConnectionTests.SagaScreen(h =>
        {
            new MoviesList(h.Runtime).SetOnlineData(false);
            if (templateWithoutPoster)
            {
                h.Runtime.Templates.Register(SagasMoviesDetails.TemplateFolder + SagaDBConnectionTests.SagaKey, () => new ScreenObject("SinCartel"));
            }
        });

        Assert.Equal("Saga equis", Details(host).textTittle!.Text);
        Assert.Equal(templateWithoutPoster, Details(host).instantiatedChapterList is not null);
        Assert.Empty(host.Transport.Requests);
        Assert.True(AddRecent(host));
    }

    [Fact]
    public void BackFromAFilmOfTheSaga_ReturnsToTheSagaAndThenToTheFilmMenu()
    {
        const string links = TestApp.Catalogue + "/BaseDatos/SagaLinksPeli.php?peli=A";
        // The film menu is registered with just a store and a scene loader, enough for the last
        // step to land there.
        using var host = TestApp.Create(h => h.Runtime.Layouts.Register(ScreenNames.MovieSelection, s =>
        {
            var manager = s.Add(new ScreenObject("GameManager"));
            manager.AddComponent(new MoviesList());
            manager.AddComponent(new SceneLoader());
        }));
        // "1|A" gives the saga one film keyed A, and its button is found by that same name when
        // tapped below. The second answer supplies that film's links.
        host.Transport.Answer(SagaDBConnectionTests.ListLink, "1|A").Answer(links, "0|x|y|z");
        new SagasList(host.Runtime).SetCurrentSaga(SagaDBConnectionTests.SagaKey);
        new MoviesList(host.Runtime).SetOnlineData(true);
        host.LoadScreen(ScreenNames.SagaMovieSelection);
        host.StepFrames(3);

        host.Tap("A");
        host.StepFrames(2);
        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        Assert.Contains(TestApp.Catalogue + "/BaseDatos/MovieDescrptionSaga.php?peli=A", host.Transport.Requests);

        // Escape on a film opened from a saga goes back to the saga, not to the film menu. Only
        // the later tap on Volver leaves it, after which the shared saga flag is off and the
        // returned preference is 1.
        host.PressKey(Cartelera.Platform.Input.Key.Escape);
        host.StepFrames(2);
        Assert.Equal(ScreenNames.SagaMovieSelection, host.Runtime.ActiveScreenName);

        host.Tap("Volver");
        host.StepFrames(2);
        Assert.Equal(ScreenNames.MovieSelection, host.Runtime.ActiveScreenName);
        Assert.False(host.Runtime.Shared<SceneLoaderState>().saga);
        Assert.Equal(1, host.Runtime.Prefs.GetInt(SceneLoader.ReturnedKey));
    }
}

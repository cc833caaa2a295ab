/*
 * Tests the premiere banner on the real film menu, whose visibility depends on a small text file
 * fetched when the screen is created. FilmMenu registers the app, scripts the HTTP answers, loads
 * the menu and steps three frames; the late-answer tests build the host themselves so that they
 * can watch frame by frame. They check the banner's effect on the poster grid, what a failed fetch
 * does, and what a tap hands to the film store. The links, settings and helpers are public because
 * the description tests use them too.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.App.Shell.Layouts;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Browse;

public class ActivarEstrenoTests
{
    public const string PremiereLink = TestApp.Catalogue + "/Estreno2.txt";
    public const string DescriptionLink = TestApp.Catalogue + "/Estreno2Descripcion.txt";

    /// <summary>
    /// The premiere file is requested under PremiereHostUrl, which must therefore agree with
    /// PremiereLink; the description has its full address here.
    /// </summary>
    public static readonly AppSettings Settings = new()
    {
        CatalogueServerUrl = TestApp.Catalogue,
        PosterHostUrl = TestApp.Posters,
        PremiereHostUrl = TestApp.Catalogue,
        PremiereDescriptionUrl = DescriptionLink,
    };

    /// <summary>The real film menu, with the premiere host scripted.</summary>
    public static TestHost FilmMenu(Action<ScriptedHttpTransport> script)
    {
        var host = new TestHost(h => CarteleraApp.Register(h.Runtime, Settings));
        // The answers must be scripted before LoadScreen, since creating the screen sends the
        // requests.
        script(host.Transport);
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(3);
        return host;
    }

    public static Platform.Screens.ScreenObject Banner(TestHost host) => host.Find(DescriptionSceneLayout.PremiereKeyName)!;

    [Theory]
    [InlineData("$", false)]
    [InlineData("$http://v.test/e.mp4", false)]
    [InlineData("http://v.test/e.mp4\n", true)]
    [InlineData("", true)]
    public void PremiereFile_ShowsTheBannerWithTheWholeBodyAsSecondLinkUnlessItBeginsWithDollar(string body, bool shown)
    {
        using var host = FilmMenu(t => t.Answer(PremiereLink, body));

        // Only a leading dollar hides the banner. An empty body does not begin with one, so it
        // shows the banner with an empty link.
        Assert.Equal(shown, Banner(host).ShownSelf);
        Assert.Equal(shown, host.AppLog.Contains("se activara el poster"));
        var viewport = host.Find("Cartelera")!;
        var grid = host.Find("Posters")!;
        Assert.Equal(Look.TopBarHeight + Look.ToolBarHeight, viewport.Rect.Y);
        // The viewport stays put and the grid starts lower inside it, by the banner's height when
        // that is shown.
        Assert.Equal(viewport.Rect.Y + (shown ? PremiereBanner.Height : 0), grid.Rect.Y);
        if (shown)
        {
            // The trailing line break in the third row must survive: the body is not trimmed on
            // its way to the component or the store.
            Assert.Equal(body, Banner(host).GetComponent<Movie>()!.link2);
            Assert.Equal(body, new MoviesList(host.Runtime).GetLink2(DescriptionSceneLayout.PremiereKeyName));
        }
    }

    [Fact]
    public void LatePremiere_NoFrameShowsTheBannerOverTheGrid_AndTheGridMovesInTheFrameItAppears()
    {
        using var host = new TestHost(h => CarteleraApp.Register(h.Runtime, Settings));
        // The answer comes after 40 frames, so the 60-frame loop sees the grid both before and
        // after the banner appears.
        host.Transport.Answer(PremiereLink, "http://v.test/e.mp4", afterFrames: 40);
        host.LoadScreen(ScreenNames.MovieSelection);
        var banner = Banner(host);
        var viewport = host.Find("Cartelera")!;
        bool seen = false;
        for (int frame = 0; frame < 60; frame++)
        {
            host.StepFrame();
            var first = FirstEntry(host);
            // The catalogue has produced no visible poster yet, so there is no position to
            // compare.
            if (first is null)
            {
                continue;
            }

            // Checked in every frame: a grid that moved one frame after the banner appeared would
            // leave a poster above the banner's bottom edge and fail.
            float expected = banner.ShownInTree ? banner.Rect.Bottom : viewport.Rect.Y;
            Assert.True(first.Rect.Y >= expected, $"frame {frame}: the first poster at {first.Rect.Y} is above {expected}");
            seen |= banner.ShownInTree;
        }

        // Without this the loop would also pass if the banner had never appeared.
        Assert.True(seen, "the banner appeared");
    }

    [Fact]
    public void LatePremiere_AfterTheUserScrolled_KeepsTheEntriesOnScreenInPlace()
    {
        using var host = new TestHost(h => CarteleraApp.Register(h.Runtime, Settings));
        host.Transport.Answer(PremiereLink, "http://v.test/e.mp4", afterFrames: 40);
        host.LoadScreen(ScreenNames.MovieSelection);
        // Five frames are well short of the 40, so the user scrolls before the banner exists.
        host.StepFrames(5);
        host.Wheel(640, 400, -3);
        host.StepFrames(2);
        var viewport = host.Find("Cartelera")!;
        Assert.True(viewport.GetComponent<ScrollArea>()!.VerticalPosition < 1, "the grid is scrolled");
        // Takes an entry whose top is inside the viewport, so its position is what the user is
        // looking at.
        var onScreen = host.Find("Posters")!.Children.First(c => c.ShownSelf && c.Rect.Y >= viewport.Rect.Y);
        float y = onScreen.Rect.Y;

        host.StepUntil(() => Banner(host).ShownInTree, "the banner is shown");

        // The grid gains the banner's height above, so the scroll position must make up for it in
        // the same frame. Positions are compared to two decimals.
        Assert.Equal(y, onScreen.Rect.Y, 2);
        // Later layout passes must not undo the correction.
        host.StepFrames(2);
        Assert.Equal(y, onScreen.Rect.Y, 2);
    }

    private static Platform.Screens.ScreenObject? FirstEntry(TestHost host) =>
        host.Find("Posters")!.Children.FirstOrDefault(c => c.ShownInTree);

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(0, "Cannot connect to destination host")]
    public void FailedPremiereFile_LogsItsErrorAndKeepsTheBannerHiddenWithoutRetry(int status, string error)
    {
        using var host = FilmMenu(t =>
        {
            // Status 0 stands for a connection that fails, with no HTTP answer at all.
            if (status == 0)
            {
                t.Fail(PremiereLink);
            }
            else
            {
                t.Status(PremiereLink, status);
            }
        });
        // Two seconds give a retry time to happen; the request count below must still be 1.
        host.StepSeconds(2);

        Assert.False(Banner(host).ShownSelf);
        Assert.Contains(error, host.AppLog);
        Assert.Equal(1, host.Transport.CountOf(PremiereLink));

        // The description is its own fetch, asked for once when the screen was created.
        Assert.Equal(1, host.Transport.CountOf(DescriptionLink));
    }

    [Fact]
    public void BannerTap_OpensThePremieresOwnDetailsOutsideTheCatalogue()
    {
        using var host = FilmMenu(t => t.Answer(PremiereLink, "http://v.test/e.mp4"));
        var films = new MoviesList(host.Runtime);
        // Both values are set to something the premiere does not use, so the checks below show
        // that the tap overwrote them.
        films.SetOnlineData(true);
        films.SetImgUrl(TestApp.Posters + "/wp-content/M5HC1PW7/otra.jpg");

        host.Tap(Banner(host));
        host.StepFrames(2);

        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        Assert.False(films.GetOnlineData());
        Assert.Equal(DescriptionSceneLayout.PremiereKeyName, films.GetCurrentMovie());
        Assert.Equal(TestApp.Posters + "/wp-content/M5HC1PW7/Estreno.jpg", films.GetImgUrl());
        Assert.Equal(DescriptionSceneLayout.PremiereKeyName + "(Clone)", host.Find("Poster")!.Children[0].Name);
        Assert.Equal(DescriptionSceneLayout.PremiereTitle, host.Find("TituloPelicula")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("http://v.test/e.mp4", films.GetLink2(DescriptionSceneLayout.PremiereKeyName));
    }

    [Fact]
    public void SharepointPremiereLink_ReachesTheStoreInDownloadFormOnATap()
    {
        // The store must receive the link with "?web=1" and the line break replaced by
        // "?download=1", unlike the plain link, which is kept whole.
        using var host = FilmMenu(t => t.Answer(PremiereLink, "https://x.sharepoint.com/e.mp4?web=1\n"));
        host.Tap(Banner(host));
        host.StepFrames(2);

        Assert.Equal("https://x.sharepoint.com/e.mp4?download=1", new MoviesList(host.Runtime).GetLink2(DescriptionSceneLayout.PremiereKeyName));
    }
}

using Cartelera.App.App;
using Cartelera.App.App.Layouts;
using Cartelera.App.Catalogue;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Browse;

public class ActivarEstrenoTests
{
    public const string PremiereLink = TestApp.Catalogue + "/Estreno2.txt";
    public const string DescriptionLink = TestApp.Catalogue + "/Estreno2Descripcion.txt";

    private static readonly AppSettings Settings = new()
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

        Assert.Equal(shown, Banner(host).ShownSelf);
        Assert.Equal(shown, host.AppLog.Contains("se activara el poster"));
        var grid = host.Find("Cartelera")!;
        Assert.Equal(Look.TopBarHeight + Look.ToolBarHeight + (shown ? PremiereBanner.Height + PremiereBanner.Gap : 0), grid.Layout.Y);
        if (shown)
        {
            Assert.Equal(body, Banner(host).GetComponent<Movie>()!.link2);
            Assert.Equal(body, new MoviesList(host.Runtime).GetLink2(DescriptionSceneLayout.PremiereKeyName));
        }
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(0, "Cannot connect to destination host")]
    public void FailedPremiereFile_LogsItsErrorAndKeepsTheBannerHiddenWithoutRetry(int status, string error)
    {
        using var host = FilmMenu(t =>
        {
            if (status == 0)
            {
                t.Fail(PremiereLink);
            }
            else
            {
                t.Status(PremiereLink, status);
            }
        });
        host.StepSeconds(2);

        Assert.False(Banner(host).ShownSelf);
        Assert.Contains(error, host.AppLog);
        Assert.Equal(1, host.Transport.CountOf(PremiereLink));
        Assert.Equal(0, host.Transport.CountOf(DescriptionLink));
    }

    [Fact]
    public void BannerTap_OpensThePremieresOwnDetailsOutsideTheCatalogue()
    {
        using var host = FilmMenu(t => t.Answer(PremiereLink, "http://v.test/e.mp4"));
        var films = new MoviesList(host.Runtime);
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
        using var host = FilmMenu(t => t.Answer(PremiereLink, "https://x.sharepoint.com/e.mp4?web=1\n"));
        host.Tap(Banner(host));
        host.StepFrames(2);

        Assert.Equal("https://x.sharepoint.com/e.mp4?download=1", new MoviesList(host.Runtime).GetLink2(DescriptionSceneLayout.PremiereKeyName));
    }
}

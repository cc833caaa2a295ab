using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Shell.Layouts;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Details;

public class FillDetailsMovieTests
{
    private const string Key = "peli";
    /// <summary>
    /// The three links spell the key out as "peli" instead of using Key, so a change to Key must be
    /// repeated in them or no scripted answer will match.
    /// </summary>
    private const string PosterLink = TestApp.Posters + "/wp-content/M5HC1PW7/peli.jpg";
    private const string DescriptionLink = TestApp.Catalogue + "/BaseDatos/PeliculaDescripcion.php?peli=peli";
    private const string SagaDescriptionLink = TestApp.Catalogue + "/BaseDatos/MovieDescrptionSaga.php?peli=peli";

    /// <summary>
    /// The store is filled first, so `before` can still override it, and the screen loads last.
    /// Passing withLinks as false leaves the film without an entry in the three link lists, while
    /// it remains the current film.
    /// </summary>
    private static TestHost Details(string key = Key, bool online = true, bool saga = false, bool withLinks = true, Action<TestHost>? before = null)
    {
        var host = TestApp.Create();
        var films = new MoviesList(host.Runtime);
        if (withLinks)
        {
            films.AddMovie(key, "http://v.test/1.mp4");
            films.AddMovie2(key, "empty");
            films.AddMovie3(key, "http://v.test/3.mp4");
        }

        films.State.currentMovie = key;
        films.SetImgUrl(TestApp.Posters + "/wp-content/M5HC1PW7/" + key + ".jpg");
        films.SetOnlineData(online);
        films.SetOnlineSaga(saga);
        before?.Invoke(host);
        host.LoadScreen(ScreenNames.DescriptionScene);
        host.StepFrames(3);
        return host;
    }

    private static string Title(TestHost h) => h.Find("TituloPelicula")!.GetComponent<TextLabel>()!.Text;

    private static string Synopsis(TestHost h) => h.Find("Contenido")!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// The image belongs to the first object placed under Poster, not to Poster itself, so this
    /// throws if Poster has no child.
    /// </summary>
    private static ImageElement PosterImage(TestHost h) => h.Find("Poster")!.Children[0].GetComponent<ImageElement>()!;

    private static string InfoFile(TestHost h) => Path.Combine(h.DataDir, Key + ".txt");

    [Fact]
    public void TheGenres_AreShownFromTheInfoFileAtOnce_AndFromTheArrivingRecord()
    {
        using var host = Details(before: h =>
        {
            File.WriteAllText(Path.Combine(h.DataDir, Key + ".txt"), "0|a|b|c|Drama|Romance");
            h.Transport.Answer(DescriptionLink, "Sol|Una historia.|0|a|b|c|Drama|Ciencia ficción", afterFrames: 10);
        });
        var genres = host.Find("Generos")!.GetComponent<TextLabel>()!;
        Assert.Equal("Drama · Romance", genres.Text);

        host.StepFrames(12);
        Assert.Equal("Drama · Ciencia ficción", genres.Text);
    }

    [Theory]
    [InlineData("0|a|b|c|Drama", "Drama")]
    [InlineData("1|a|b|c| Acción |  | Terror", "Acción · Terror")]
    [InlineData("0|a|b|c", "")]
    [InlineData("x|a|b|c|Drama", "")]
    [InlineData("", "")]
    public void GenresOf_AnInfoRecord_AreItsFieldsAfterTheLinks(string record, string shown)
    {
        Assert.Equal(shown, Cartelera.App.Details.FillDetailsMovie.GenresOf(record));
    }

    /// <summary>
    /// The first field becomes the title, the second the synopsis, and everything after the second
    /// bar is stored unchanged. "T|D|" has a second bar with nothing behind it and gives an empty
    /// file, "T|D" has no second bar and gives no file, and a body without a bar leaves both labels
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("Sol|Una historia.|0|a|b|c|Drama", "Sol", "Una historia.", "0|a|b|c|Drama")]
    [InlineData("T|D|0|||c||", "T", "D", "0|||c||")]
    [InlineData("T|D|", "T", "D", "")]
    [InlineData("T|D", "T", "D", null)]
    [InlineData("solo un campo", "", "", null)]
    public void SynopsisResponse_ShowsTitleAndSynopsisAndStoresTheRestAsTheInfoFile(string body, string title, string synopsis, string? stored)
    {
        using var host = Details(before: h => h.Transport.Answer(DescriptionLink, body));
        host.StepFrames(3);

        Assert.Equal(title, Title(host));
        Assert.Equal(synopsis, Synopsis(host));
        if (stored is null)
        {
            Assert.False(File.Exists(InfoFile(host)));
            Assert.DoesNotContain(host.AppLog, l => l.StartsWith("0|", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(stored, File.ReadAllText(InfoFile(host)));
            Assert.Contains(stored, host.AppLog);
        }

        // The links are logged first, in their order.
        Assert.Equal(new[] { "http://v.test/1.mp4", "empty", "http://v.test/3.mp4" }, host.AppLog.Take(3));
    }

    /// <summary>
    /// The info file is named after the film key, so the key listaPelis would land on
    /// listaPelis.txt, which already has other content. The title must still appear while the file
    /// keeps its text and the log tells why nothing was stored.
    /// </summary>
    [Theory]
    [InlineData("listaPelis", "listaPelis.txt", "1|a|A")]
    [InlineData("SerieAmigos", "SerieAmigos.txt", "castellano|Drama")]
    public void SagaFilmKeyedAfterOneOfTheAppsFiles_LeavesThatFileAlone(string key, string file, string content)
    {
        using var host = Details(key, saga: true, before: h =>
        {
            File.WriteAllText(Path.Combine(h.DataDir, "listaSeries.txt"), "1|Amigos|Amigos");
            File.WriteAllText(Path.Combine(h.DataDir, file), content);
            h.Transport.Answer(TestApp.Catalogue + "/BaseDatos/MovieDescrptionSaga.php?peli=" + key, "T|D|0|a|b|c|Drama");
        });
        host.StepFrames(3);

        Assert.Equal("T", Title(host));
        Assert.Equal(content, File.ReadAllText(Path.Combine(host.DataDir, file)));
        Assert.Contains(host.LogSink.Lines, l => l.Contains("cannot name an info file", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, DescriptionLink)]
    [InlineData(true, SagaDescriptionLink)]
    public void SynopsisEndpoint_FollowsTheSagaFlag(bool saga, string expected)
    {
        using var host = Details(saga: saga);
        // "Descr" occurs in both endpoint names, so the filter would catch a request to either
        // one. Comparing the whole list proves a single request to the expected link.
        var asked = host.Transport.Requests.Where(r => r.Contains("Descr", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { expected }, asked);
    }

    [Fact]
    public void FailedSynopsis_LogsAndLeavesTheInfoFileAlone()
    {
        using var host = Details(before: h =>
        {
            // An info file is already present, so the test can tell "left alone" from "never
            // written".
            File.WriteAllText(Path.Combine(h.DataDir, Key + ".txt"), "0|a|b|c");
            h.Transport.Fail(DescriptionLink);
        });
        host.StepFrames(3);

        Assert.Contains("prueba fallida", host.AppLog);
        Assert.Equal("0|a|b|c", File.ReadAllText(InfoFile(host)));
        Assert.Equal(string.Empty, Title(host));
    }

    /// <summary>
    /// A key.jpg in the data directory takes the place of the download. Without it the link is
    /// fetched, and the picture is not written back as key.jpg.
    /// </summary>
    [Fact]
    public void PosterFile_IsShownWithoutARequest_OtherwiseTheLinkIsFetchedEveryVisitAndNotStored()
    {
        using (var host = Details(before: h => File.WriteAllBytes(Path.Combine(h.DataDir, Key + ".jpg"), TestApp.Jpeg)))
        {
            Assert.DoesNotContain(PosterLink, host.Transport.Requests);
            Assert.NotNull(PosterImage(host).Sprite);
        }

        using (var host = Details(before: h => h.Transport.Answer(PosterLink, TestApp.Jpeg)))
        {
            host.StepFrames(3);
            Assert.NotNull(PosterImage(host).Sprite);
            // Loading the same screen again in the same host is the second visit, which makes the
            // expected count two, one request per visit.
            host.LoadScreen(ScreenNames.DescriptionScene);
            host.StepFrames(3);
            Assert.Equal(2, host.Transport.CountOf(PosterLink));
            Assert.False(File.Exists(Path.Combine(host.DataDir, Key + ".jpg")));
        }
    }

    /// <summary>
    /// A null Sprite means that no picture was set over the template's own. The first host has
    /// three bytes that are no image in the poster file, the second gets HTML from the poster link.
    /// </summary>
    [Fact]
    public void BrokenPosters_KeepTheTemplatesImage()
    {
        using (var host = Details(before: h => File.WriteAllBytes(Path.Combine(h.DataDir, Key + ".jpg"), new byte[] { 1, 2, 3 })))
        {
            Assert.Null(PosterImage(host).Sprite);
            Assert.Contains(host.LogSink.Lines, l => l.Contains("poster file of \"peli\" is not an image", StringComparison.Ordinal));
        }

        using (var host = Details(before: h => h.Transport.Answer(PosterLink, "<html>no</html>")))
        {
            host.StepFrames(3);
            Assert.Null(PosterImage(host).Sprite);
            Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        }
    }

    /// <summary>
    /// The film is current and online but has no link entry, which is enough to stop both the
    /// synopsis and the poster request. The generic template is placed all the same.
    /// </summary>
    [Fact]
    public void FilmWithoutRecordedLinks_PlacesTheTemplateButFetchesNothing()
    {
        using var host = Details(withLinks: false);
        Assert.Equal("Vacio(Clone)", host.Find("Poster")!.Children[0].Name);
        Assert.DoesNotContain(host.Transport.Requests, r => r.Contains("Descr", StringComparison.Ordinal) || r == PosterLink);
        Assert.Contains(host.LogSink.Lines, l => l.Contains("no entry for \"peli\"", StringComparison.Ordinal));
    }

    [Fact]
    public void PremiereFilm_TakesItsOwnTemplateAndSendsNoRequestWhenItsPosterFileExists()
    {
        // The template is found by this key, so it comes from the layout and is not spelled out
        // here. With online data off, the title and synopsis come from the layout's constants, and
        // the poster file makes even that request needless.
        var key = DescriptionSceneLayout.PremiereKeyName;
        using var host = Details(key, online: false, withLinks: false, before: h => File.WriteAllBytes(Path.Combine(h.DataDir, key + ".jpg"), TestApp.Jpeg));

        Assert.Empty(host.Transport.Requests);
        var copy = host.Find("Poster")!.Children[0];
        Assert.Equal(key + "(Clone)", copy.Name);
        Assert.Equal(DescriptionSceneLayout.PremiereTitle, Title(host));
        Assert.Equal(DescriptionSceneLayout.PremiereSynopsis, Synopsis(host));
        Assert.NotNull(copy.GetComponent<ImageElement>()!.Sprite);
    }

    [Fact]
    public void FilmOutsideTheCatalogueWithoutATemplate_PlacesNothing()
    {
        using var host = Details("otra", online: false, withLinks: false);
        // Poster is expected to hold exactly one child in this case, so the check counts one and
        // not zero.
        Assert.Single(host.Find("Poster")!.Children);
        Assert.DoesNotContain(host.Transport.Requests, r => r.Contains("otra", StringComparison.Ordinal));
    }
}

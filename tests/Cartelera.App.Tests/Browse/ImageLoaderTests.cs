/*
 * Checks when poster loaders send their requests, which link they ask for, and how they react to a
 * picture, an error status or a body that is no picture. Most tests use Grid, a four-slot screen
 * registered under the film menu's name and filled from a list text, so the number of expected
 * requests is small and known. The host's transport records each request and gives the prepared
 * answers, and stepping frames moves the loaders on. The last two tests cover the poster carried
 * over to the seasons screen and the batched loading of anime posters.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Browse;

public class ImageLoaderTests
{
    /// <summary>
    /// The link expected for a film or series key. Anime posters use another path, built in the
    /// batch test below.
    /// </summary>
    private static string Poster(string key) => TestApp.Posters + "/wp-content/M5HC1PW7/" + key + ".jpg";

    /// <summary>
    /// Takes the same text as the list file: "2|a|A|b|B" fills two of the four slots and leaves two
    /// hidden. The screen isn't loaded here, so a test can still prepare transport answers before
    /// the first request goes out.
    /// </summary>
    private static TestHost Grid(string list)
    {
        var host = TestApp.Create(h => h.Runtime.Layouts.Register(ScreenNames.MovieSelection, screen =>
        {
            var root = screen.Add(new ScreenObject("Posters"));
            root.Layout.At(0, 0, 1280, 720);
            for (int i = 0; i < 4; i++)
            {
                var entry = PosterEntryTemplate.Film(i, new MoviesList(screen.Runtime), new SagasList(screen.Runtime));
                entry.Layout.At(i * 150, 0, 146, 220);
                root.Add(entry);
            }

            root.AddComponent(new MovieDBConection { initialText = list });
        }));
        return host;
    }

    [Fact]
    public void ShownEntries_AskForTheBuildersLinkOnceAfterAResponse_HiddenSlotsAskForNothing()
    {
        using var host = Grid("2|a|A|b|B");
        host.Transport.AnswerPrefix(TestApp.Posters, TestApp.Jpeg);
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(30);

        var posters = host.Transport.Requests.Where(r => r.StartsWith(TestApp.Posters, StringComparison.Ordinal)).ToList();
        // Sorting makes the check independent of request order. Comparing the whole list also
        // proves that neither poster was asked twice and that the two hidden slots sent nothing.
        Assert.Equal(new[] { Poster("a"), Poster("b") }, posters.Order());
        var a = host.Find("a")!;
        Assert.NotNull(a.GetComponent<ImageElement>()!.Sprite);
        // The caption stands in for the picture and is emptied once the picture is set.
        Assert.Equal(string.Empty, a.GetComponentInTree<TextLabel>()!.Text);
        Assert.True(a.GetComponent<ImageLoader>()!.active);
    }

    [Fact]
    public void HiddenSlot_AsksForThePlaceholderOnlyOnceShown()
    {
        using var host = Grid("1|a|A");
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(5);
        Assert.DoesNotContain(Poster("Vacio"), host.Transport.Requests);

        // The fourth slot has no film, since the list names one. Showing it is what triggers the
        // request for the "Vacio" placeholder.
        host.Screen.Roots[0].Children[3].Show();
        host.StepFrames(3);
        Assert.Contains(Poster("Vacio"), host.Transport.Requests);
    }

    [Fact]
    public void Poster404_IsAskedAgainWithGrowingDelays()
    {
        using var host = Grid("1|a|A");
        host.Transport.Status(Poster("a"), 404);
        host.LoadScreen(ScreenNames.MovieSelection);
        var sent = new List<long>();
        // Runs 480 frames, eight seconds at sixty a second. The four waits add up to 7.5 seconds,
        // so the first request and four repeats fit in.
        for (int i = 0; i < 60 * 8; i++)
        {
            int before = host.Transport.CountOf(Poster("a"));
            host.StepFrame();
            // Comparing the count before and after a single step gives the exact frame of each
            // request.
            if (host.Transport.CountOf(Poster("a")) > before)
            {
                sent.Add(host.Runtime.Clock.Frame);
            }
        }

        // 0.5, 1, 2 and 4 seconds between attempts.
        Assert.Equal(5, sent.Count);
        var gaps = sent.Zip(sent.Skip(1), (x, y) => y - x).ToList();
        // Pairs each gap with the next one, so only growth is demanded and not an exact number of
        // frames.
        Assert.All(gaps.Zip(gaps.Skip(1)), p => Assert.True(p.Second > p.First));
        // While no picture has arrived the title stays readable on the tile.
        Assert.Equal("A", host.Find("a")!.GetComponentInTree<TextLabel>()!.Text);
    }

    [Fact]
    public void BodyThatIsNotAJpeg_EmptiesTheCaptionAndIsNotRetried()
    {
        using var host = Grid("1|a|A");
        host.Transport.Answer(Poster("a"), "<html>no</html>");
        host.LoadScreen(ScreenNames.MovieSelection);
        // Two seconds is well past the half second after which a failed request would be repeated,
        // so a count of one shows that no retry was planned.
        host.StepFrames(120);

        Assert.Equal(1, host.Transport.CountOf(Poster("a")));
        Assert.Equal(string.Empty, host.Find("a")!.GetComponentInTree<TextLabel>()!.Text);
        Assert.Null(host.Find("a")!.GetComponent<ImageElement>()!.Sprite);
    }

    [Fact]
    public void SeasonsScreenPoster_IsTheTappedSeriesPosterWhateverItsTemplateName()
    {
        using var host = TestApp.Create();
        File.WriteAllText(Path.Combine(host.DataDir, "listaSeries.txt"), "2|S1|Uno|S2|Dos");
        host.Transport.AnswerPrefix(TestApp.Posters, TestApp.Jpeg);
        host.LoadScreen(ScreenNames.SeriesSelection);
        host.StepFrames(3);

        host.Tap("S2");
        host.StepFrame();

        Assert.Equal(ScreenNames.SeriesSeasonSelection, host.Runtime.ActiveScreenName);
        var poster = host.Find("Poster")!;
        Assert.Equal(Poster("S2"), poster.GetComponent<ImageLoader>()!.imageUrl);
        // One request comes from the tile in the series grid and the second from the poster on the
        // seasons screen.
        Assert.Equal(2, host.Transport.CountOf(Poster("S2")));
        host.StepFrames(3);
        Assert.NotNull(poster.GetComponent<ImageElement>()!.Sprite);
        // The seasons screen shows the title "Dos" in capitals.
        Assert.Contains("DOS", host.ShownTexts());
    }

    /// <summary>
    /// Builds twelve anime loaders under one LoadingPosterCheck, whose progress label starts
    /// hidden. Loading the screen sends the first batch of three. No frame is stepped afterwards,
    /// so the SetPosters calls in the loop are what drives the progress.
    /// </summary>
    [Fact]
    public void SetPosters_With12Posters_StartsBatchesAndShowsThenHidesProgress()
    {
        using var host = TestApp.Create(h => h.Runtime.Layouts.Register(ScreenNames.AnimeSelection, screen =>
        {
            var root = screen.Add(new ScreenObject("Posters"));
            var text = root.AddChild("Texto");
            text.AddComponent(new TextLabel());
            text.Hide();
            for (int i = 0; i < 12; i++)
            {
                var e = root.AddChild("p" + i);
                e.AddComponent(new ImageElement());
                e.AddComponent(new ImageLoader { imageUrl = "p" + i, animePoster = true });
            }

            root.AddComponent(new LoadingPosterCheck { textoCargando = text });
        }));
        host.LoadScreen(ScreenNames.AnimeSelection);
        var check = host.Screen.FindComponent<LoadingPosterCheck>()!;
        var label = host.Find("Texto")!;
        string Anime(int i) => TestApp.Posters + "/wp-content/uploads/R2SBMDD_RHyF4/p" + i + ".jpg";
        Assert.Equal(new[] { Anime(0), Anime(1), Anime(2) }, host.Transport.Requests);

        var texts = new List<string>();
        for (int call = 1; call <= 7; call++)
        {
            check.SetPosters();
            texts.Add(label.ShownSelf ? label.GetComponent<TextLabel>()!.Text : "(oculto)");
        }

        // Seven calls have added two more batches of three to the first one, which makes nine
        // requests, p0 to p8, in order.
        Assert.Equal(new[] { Anime(0), Anime(1), Anime(2), Anime(3), Anime(4), Anime(5), Anime(6), Anime(7), Anime(8) }, host.Transport.Requests);
        // The percentage is the number of calls over twelve posters, cut to a whole number: 1/12
        // gives 8, 2/12 gives 16 and 3/12 gives 25.
        Assert.Equal("CARGANDO POSTERS (8%)", texts[0]);
        Assert.Equal("CARGANDO POSTERS (16%)", texts[1]);
        Assert.Equal("CARGANDO POSTERS (25%)", texts[2]);
        // The label is already hidden by the seventh call, before all twelve posters are reported.
        Assert.Equal("(oculto)", texts[6]);
    }
}

/*
 * Loads the full film menu and reads the order of requests from the transport's log, which lists
 * URLs as they were sent. Menu writes a list of 300 films, limits the origin to 8 requests at a
 * time and answers after 6 frames, so a long queue builds up and its order shows. ViewRank tells
 * the tests which entries are on screen; KeyOf turns a logged URL back into a film number to
 * compare with them. One test looks at the first view, the other scrolls to the end and then lets
 * the queue drain.
 */
using System.Text;
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.App.Catalogue;
using Cartelera.Platform;
using Cartelera.Platform.Http;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Startup;

/// <summary>
/// The real film menu on a fresh data folder with 300 films, posters and records on one origin with 8 turns on
/// the wire: what is in view goes first, the rest by its distance from the view.
/// </summary>
public class FilmMenuRequestOrderTests
{
    private const int Films = 300;
    private const int PerOrigin = 8;

    /// <summary>
    /// All hosts point to the same origin, so that records and posters compete for the same 8
    /// turns.
    /// </summary>
    private static readonly AppSettings Settings = new()
    {
        CatalogueServerUrl = TestApp.Catalogue,
        PosterHostUrl = TestApp.Catalogue,
        PremiereHostUrl = TestApp.Catalogue,
        PremiereDescriptionUrl = TestApp.Catalogue + "/Estreno2Descripcion.txt",
        UpdateHostUrl = TestApp.Catalogue + "/update/",
    };

    private static string Info(int i) => TestApp.Catalogue + CatalogueLinks.FilmInfoPath + "f" + i;

    private static string Poster(int i) => TestApp.Catalogue + "/wp-content/M5HC1PW7/f" + i + ".jpg";

    [Fact]
    public void ThePostersInView_GoOutAheadOfTheInfoRecordsOfTitlesOutOfView_AskedEarlier()
    {
        using var host = Menu();
        host.LoadScreen(ScreenNames.MovieSelection);
        // Ranks depend on the layout, so a few frames run before asking which entries are on
        // screen.
        host.StepFrames(3);
        var inView = Enumerable.Range(0, Films).Where(i => ViewRank.Of(Entry(host, i)) == RequestRank.OnScreen).ToList();
        Assert.InRange(inView.Count, 8, 40);
        // The entries in view must be an unbroken run from the first film: with 20 in view they
        // are f0 to f19.
        Assert.Equal(Enumerable.Range(0, inView.Count), inView);
        // Waiting for all these posters first also makes the IndexOf calls below meaningful, since
        // a URL that was not sent would give -1.
        host.StepUntil(() => inView.All(i => host.Transport.Requests.Contains(Poster(i))), "every poster in view is sent", maxFrames: 400);

        var sent = host.Transport.Requests.ToList();
        int lastPoster = inView.Max(i => sent.IndexOf(Poster(i)));
        // Counts the records sent ahead of the last poster in view whose film is not itself in
        // view; records of films in view may go early without being counted.
        int outOfViewInfos = sent.Take(lastPoster).Count(u => u.Contains(CatalogueLinks.FilmInfoPath, StringComparison.Ordinal) && !inView.Contains(KeyOf(u)));

        // Only the first turns, taken before any poster was asked for, went to records of titles out of view.
        Assert.True(outOfViewInfos <= PerOrigin, $"{outOfViewInfos} info records of titles out of view before the last poster in view");
        // A negative index means the URL is not in the log: f299 is farthest from the top and must
        // still be queued.
        Assert.True(sent.IndexOf(Info(Films - 1)) < 0, "the last title's record still waits");
    }

    [Fact]
    public void AfterAScroll_ThePostersNowInViewGoNext_AndEveryRequestGoesOutOnceAndIsAnswered()
    {
        using var host = Menu();
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(3);
        var grid = host.Find("Cartelera")!.GetComponent<ScrollArea>()!;
        // Marks the place in the log, so that Skip below leaves just what was sent after the
        // scroll.
        int beforeScroll = host.Transport.Requests.Count;
        // Position 0 is the bottom of the list, as the check for film 299 confirms; the frame
        // after it lets the layout and the ranks follow.
        grid.VerticalPosition = 0;
        host.StepFrame();
        var bottom = Enumerable.Range(0, Films).Where(i => ViewRank.Of(Entry(host, i)) == RequestRank.OnScreen).ToList();
        Assert.Contains(Films - 1, bottom);

        host.StepUntil(() => bottom.All(i => host.Transport.Requests.Contains(Poster(i))), "every poster at the bottom is sent", maxFrames: 400);
        var after = host.Transport.Requests.Skip(beforeScroll).ToList();
        int lastBottom = bottom.Max(i => after.IndexOf(Poster(i)));
        // Looks at posters alone: those sent before the last one at the bottom that belong to
        // films elsewhere in the list.
        int others = after.Take(lastBottom).Count(u => u.EndsWith(".jpg", StringComparison.Ordinal) && !bottom.Contains(KeyOf(u)));

        // Only the turns freed before the layout pass that followed the scroll went by the old ranks.
        Assert.True(others <= PerOrigin, $"{others} posters out of view went out after the scroll before the last poster in view");

        host.StepUntil(() => host.Runtime.Http.InFlight == 0, "every request is answered", maxFrames: 2000);
        var sent = host.Transport.Requests;
        // Counting exact URLs once the queue is empty shows that moving requests to a new rank
        // neither dropped nor repeated one.
        Assert.All(Enumerable.Range(0, Films), i =>
        {
            Assert.Equal(1, sent.Count(u => u == Info(i)));
            Assert.Equal(1, sent.Count(u => u == Poster(i)));
            Assert.True(Entry(host, i).GetComponent<MovieDBDatos>()!.IsFilled, $"f{i} is filled");
        });
    }

    private static TestHost Menu()
    {
        var host = new TestHost(
            h => CarteleraApp.Register(h.Runtime, Settings),
            services: (_, s) => new RuntimeServices
            {
                Log = s.Log, Files = s.Files, HttpTransport = s.HttpTransport, ImageDecoder = s.ImageDecoder, Device = s.Device,
                RequestsPerOrigin = PerOrigin,
            });
        // The text becomes the count followed by key and name pairs: 300|f0|Film 0|f1|Film 1 and
        // so on.
        var list = new StringBuilder(Films.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < Films; i++)
        {
            list.Append("|f").Append(i).Append("|Film ").Append(i);
        }

        File.WriteAllText(Path.Combine(host.DataDir, "listaPelis.txt"), list.ToString());
        host.Transport.AnswerPrefix(TestApp.Catalogue + CatalogueLinks.FilmInfoPath, "0|a|b|c|Drama"u8.ToArray(), afterFrames: 6);
        host.Transport.AnswerPrefix(TestApp.Catalogue + "/wp-content/", TestApp.Jpeg, afterFrames: 6);
        // Answers the other URLs of this origin too, so that no request stays open and InFlight
        // can reach zero.
        host.Transport.AnswerPrefix(TestApp.Catalogue + "/", "$"u8.ToArray(), afterFrames: 6);
        return host;
    }

    private static Platform.Screens.ScreenObject Entry(TestHost host, int i) => host.Find("f" + i)!;

    /// <summary>
    /// Reads the digits after the last f of a URL: both a poster ending in f12.jpg and a record
    /// ending in f12 give 12. It suits just the URLs built from this test's keys; without a digit
    /// after that f the parse throws.
    /// </summary>
    private static int KeyOf(string url)
    {
        int at = url.LastIndexOf('f') + 1;
        int end = at;
        while (end < url.Length && char.IsAsciiDigit(url[end]))
        {
            end++;
        }

        return int.Parse(url[at..end], System.Globalization.CultureInfo.InvariantCulture);
    }
}

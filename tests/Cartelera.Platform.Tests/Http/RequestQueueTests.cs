/*
 * Drives the runtime's HTTP queue frame by frame over a scripted transport and checks in what
 * order, and how often, requests reach the wire. Grid builds the host with a cap on requests per
 * origin, and Cell finds one of its Asker components, whose Ask starts a routine that makes the
 * request and whose RankOf gives its priority from the cell's place. A test scripts the answers,
 * lets requests pile up behind the cap, scrolls or destroys things while they wait, and then reads
 * Transport.Requests, the order in which they were sent.
 */
using Cartelera.Platform.Http;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Tests.Http;

/// <summary>
/// The request queue's turns on the wire: a 600×400 view over a grid of 60 cells of 100×100 (six columns, rows
/// 0–3 in view at the top), each cell ranking its requests by where it is.
/// </summary>
public class RequestQueueTests
{
    private const string Origin = "http://h";

    [Fact]
    public void ARequestForWhatIsInView_GoesOutAheadOfOneForWhatIsOutOfView_MadeEarlier()
    {
        using var host = Grid(perOrigin: 1);
        // With one turn for the origin, this answer holds it for three frames, so both cell
        // requests wait together and their ranks, not their age, decide which goes next.
        host.Transport.Answer($"{Origin}/bloqueo", "b", afterFrames: 3);
        host.Transport.AnswerPrefix($"{Origin}/celda", "c"u8.ToArray(), afterFrames: 3);
        var blocker = host.Runtime.Http.Get($"{Origin}/bloqueo");
        var far = Cell(host, 50).Ask("info");
        var near = Cell(host, 2).Ask("cartel");
        Assert.True(far.Rank > RequestRank.OnScreen, $"row 8 is out of view: rank {far.Rank}");
        Assert.Equal(RequestRank.OnScreen, near.Rank);

        host.StepUntil(() => blocker.IsDone && far.IsDone && near.IsDone, "all three are answered");

        Assert.Equal(new[] { $"{Origin}/bloqueo", $"{Origin}/celda2/cartel", $"{Origin}/celda50/info" }, host.Transport.Requests);
    }

    [Fact]
    public void RanksFollowAScroll_AndTheNearestToTheViewGoesNext()
    {
        using var host = Grid(perOrigin: 1);
        host.Transport.Answer($"{Origin}/bloqueo", "b", afterFrames: 10);
        host.Transport.AnswerPrefix($"{Origin}/celda", "c"u8.ToArray(), afterFrames: 2);
        host.Runtime.Http.Get($"{Origin}/bloqueo");
        var top = Cell(host, 5).Ask("a");
        var bottom = Cell(host, 57).Ask("a");
        var middle = Cell(host, 25).Ask("a");
        // A rank is 0 in view, otherwise the distance to the view's edge plus 1: row 9 starts at
        // 900, 500 below the edge at 400, which gives 501; row 4 starts right at 400, which gives
        // 1.
        Assert.Equal((0, 501, 1), (top.Rank, bottom.Rank, middle.Rank));

        // To the bottom: rows 6–9 in view, row 4 a row away from it and row 0 furthest.
        host.Find("view")!.GetComponent<ScrollArea>()!.VerticalPosition = 0;
        host.StepFrame();
        Assert.Equal((501, 0, 101), (top.Rank, bottom.Rank, middle.Rank));

        host.StepUntil(() => top.IsDone, "the last is answered");
        Assert.Equal(new[] { "bloqueo", "celda57/a", "celda25/a", "celda5/a" }, host.Transport.Requests.Select(u => u[(Origin.Length + 1)..]));
    }

    [Fact]
    public void WhileTheViewMovesEveryFrame_EveryRequestIsSentOnce_AndEveryOneIsAnswered()
    {
        using var host = Grid(perOrigin: 3);
        host.Transport.AnswerPrefix($"{Origin}/celda", "c"u8.ToArray(), afterFrames: 2);
        for (int i = 0; i < 60; i++)
        {
            host.Transport.FailOnce($"{Origin}/celda{i}/info", afterFrames: 1);
        }

        var asked = new List<HttpRequest>();
        for (int i = 59; i >= 0; i--)
        {
            asked.Add(Cell(host, i).Ask("info"));
            asked.Add(Cell(host, i).Ask("cartel"));
        }

        var area = host.Find("view")!.GetComponent<ScrollArea>()!;
        var again = new List<HttpRequest>();
        // The cap of 400 frames makes a lost request end in a failed assertion below instead of an
        // endless loop.
        for (int frame = 0; frame < 400 && !(asked.All(r => r.IsDone) && again.All(r => r.IsDone)); frame++)
        {
            // Runs from 0, the bottom, to 1 in twenty frames and then jumps back, so ranks keep
            // changing while requests wait.
            area.VerticalPosition = (frame % 20) / 19f;
            // Matching by URL keeps a failed request from being asked again in every later frame,
            // since it stays in the list as done.
            foreach (var failed in asked.Where(r => r.IsDone && !r.Succeeded && again.All(a => a.Url != r.Url)).ToList())
            {
                again.Add(Cell(host, CellOf(failed.Url)).Ask("info"));
            }

            host.StepFrame();
        }

        Assert.All(asked.Concat(again), r => Assert.True(r.IsDone, $"{r.Url} is answered"));
        Assert.Equal(60, again.Count);
        Assert.All(again, r => Assert.True(r.Succeeded));
        var sent = host.Transport.Requests;
        Assert.Equal(180, sent.Count);
        Assert.All(Enumerable.Range(0, 60), i =>
        {
            Assert.Equal(1, sent.Count(u => u == $"{Origin}/celda{i}/cartel"));
            Assert.Equal(2, sent.Count(u => u == $"{Origin}/celda{i}/info"));
        });
        Assert.Equal(0, host.Runtime.Http.InFlight);
    }

    [Fact]
    public void ARequestAbortedWhileItWaitsForItsTurn_NeverGoesOut_WhateverEndsIt()
    {
        using var host = Grid(perOrigin: 1);
        host.Runtime.Layouts.Register("T", _ => { });
        host.Transport.Answer($"{Origin}/bloqueo", "b", afterFrames: 4);
        // Thirty frames keep this request on the wire while the screen is switched, and the 40
        // frames stepped afterwards outlast it, so a late answer would show.
        host.Transport.Answer($"{Origin}/celda3/a", "c", afterFrames: 30);
        host.Transport.AnswerPrefix($"{Origin}/celda", "c"u8.ToArray(), afterFrames: 4);
        var blocker = host.Runtime.Http.Get($"{Origin}/bloqueo");
        var byHand = Cell(host, 1).Ask("a");
        var withItsCell = Cell(host, 2).Ask("a");
        var kept = Cell(host, 3).Ask("a");
        var byTheSwitch = Cell(host, 4).Ask("a");
        host.StepFrame();
        // Two ways to end a waiting request while the blocker still holds the turn: aborting it
        // directly, and destroying the object of the component that owns it.
        byHand.Abort();
        ((Component)withItsCell.Owner!).Object.Destroy();

        host.StepUntil(() => kept.IsSent, "the request left waiting takes the free turn");
        Assert.True(blocker.IsDone);
        host.LoadScreen("T");
        host.StepFrames(40);

        Assert.Equal(new[] { $"{Origin}/bloqueo", $"{Origin}/celda3/a" }, host.Transport.Requests);
        Assert.All(new[] { byHand, withItsCell, byTheSwitch }, r => Assert.True(r.IsAborted && !r.IsDone && !r.IsSent));
        Assert.True(kept.IsAborted && !kept.IsDone);
        Assert.Equal(0, host.Runtime.Http.InFlight);
    }

    /// <summary>
    /// Opens a screen with the grid, top rows in view, and steps one frame before handing the host
    /// over. The services are the host's own except for RequestsPerOrigin; the caller disposes the
    /// host.
    /// </summary>
    private static TestHost Grid(int perOrigin)
    {
        var host = new TestHost(
            h => h.Runtime.Layouts.Register("S", s =>
            {
                var view = s.Add(new ScreenObject("view"));
                view.Layout.At(0, 0, 600, 400);
                var area = view.AddComponent(new ScrollArea());
                var content = view.AddChild("content");
                content.Layout.At(0, 0, 600, 0);
                content.AddComponent(new GridLayout { CellWidth = 100, CellHeight = 100, SpacingX = 0, SpacingY = 0, Padding = 0, Columns = 6 });
                for (int i = 0; i < 60; i++)
                {
                    content.AddChild("celda" + i).AddComponent(new Asker());
                }

                area.Content = content;
            }),
            services: (_, s) => new RuntimeServices
            {
                Log = s.Log, Files = s.Files, HttpTransport = s.HttpTransport, ImageDecoder = s.ImageDecoder, Device = s.Device,
                RequestsPerOrigin = perOrigin,
            });
        host.LoadScreen("S");
        host.StepFrame();
        return host;
    }

    private static Asker Cell(TestHost host, int i) => host.Find("celda" + i)!.GetComponent<Asker>()!;

    private static int CellOf(string url)
    {
        // For cell 37's info link the slice leaves 37/info, and the part before the slash is the
        // number.
        var rest = url[(Origin.Length + "/celda".Length)..];
        return int.Parse(rest[..rest.IndexOf('/', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Asks for a link named after its cell, in a routine of its own; ranks it by where the cell is.</summary>
    private sealed class Asker : Component, IRanksRequests
    {
        /// <summary>
        /// The routine runs up to its first yield inside StartRoutine, so the request is already
        /// made when this returns; the null-forgiving return depends on that. Made inside the
        /// component's routine, the request has the component as its Owner.
        /// </summary>
        public HttpRequest Ask(string what)
        {
            HttpRequest? made = null;
            StartRoutine(Body());
            return made!;

            IEnumerator<IWait?> Body()
            {
                made = Runtime.Http.Get($"{Origin}/{Object.Name}/{what}");
                yield return made;
            }
        }

        public int RankOf(HttpRequest request) => ViewRank.Of(Object);
    }
}

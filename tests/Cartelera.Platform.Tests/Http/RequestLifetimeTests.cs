/*
 * Checks what happens to requests that are aborted, by hand or because the component that made
 * them is destroyed. One test holds the transport shut so that a request can be aborted while
 * still queued. The others use Holder, which makes one request from OnStart and one inside a
 * routine, and then destroy its object, its parent or the whole screen before the scripted answers
 * are due. Aborted requests must never become done, while requests of other owners, or of none,
 * must still finish.
 */
using Cartelera.Platform.Http;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Timing;

namespace Cartelera.Platform.Tests.Http;

public class RequestLifetimeTests
{
    [Fact]
    public void ARequestAbortedBeforeTheTransportTookIt_IsNeverSent()
    {
        var transport = new GatedHttpTransport();
        // Settling of background work stays off while the transport is shut, and is turned on
        // again once the queue has been dispatched.
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s => { }), transport: transport) { SettleBackgroundWork = false };
        host.LoadScreen("S");

        // The transport holds the worker inside the first call, so the second is still queued when aborted.
        var first = host.Runtime.Http.Get("http://h/primero");
        var second = host.Runtime.Http.Get("http://h/segundo");
        var third = host.Runtime.Http.Get("http://h/tercero");
        second.Abort();
        transport.Open();
        // Waits until the queue has been worked through, so that the missing call below means the
        // request was skipped and not merely late.
        Assert.True(host.Runtime.Http.WaitUntilDispatched(TimeSpan.FromSeconds(60)));
        host.SettleBackgroundWork = true;
        host.StepUntil(() => first.IsDone && third.IsDone, "the others are handed over");
        // A few more frames give an outcome for the aborted request the chance to appear, if there
        // were one.
        host.StepFrames(3);

        Assert.Equal(new[] { "http://h/primero", "http://h/tercero" }, transport.Calls.Select(c => c.Url));
        Assert.False(second.IsDone);
        // An aborted request must leave the count as well, or it would never return to zero.
        Assert.Equal(0, host.Runtime.Http.InFlight);
    }

    public static TheoryData<string> Endings => new() { "object destroyed", "parent destroyed", "screen change" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void RequestsHeldByAComponent_AreAbortedWithItsObject_AndTheirOutcomesNeverHandedOver(string ending)
    {
        Holder? holder = null;
        ScreenObject? parent = null;
        using var host = new TestHost(h =>
        {
            h.Runtime.Layouts.Register("S", s =>
            {
                parent = s.Add(new ScreenObject("padre"));
                holder = parent.AddChild("entrada").AddComponent(new Holder());
            });
            h.Runtime.Layouts.Register("T", s => { });
        });
        // The answers are due after five frames and only one is stepped before the ending, so the
        // three requests are still open when the object goes.
        host.Transport.Answer("http://h/rutina", "r", afterFrames: 5).Answer("http://h/campo", "c", afterFrames: 5).Answer("http://h/libre", "l", afterFrames: 5);
        host.LoadScreen("S");
        host.StepFrame();
        // Made by the test and not by a component, so it has no owner and must survive each of the
        // endings, even the change of screen.
        var free = host.Runtime.Http.Get("http://h/libre");
        var (inRoutine, inField) = (holder!.InRoutine!, holder.InField!);
        Assert.Same(holder, inRoutine.Owner);
        Assert.Same(holder, inField.Owner);
        Assert.Null(free.Owner);

        switch (ending)
        {
            case "object destroyed":
                holder.Object.Destroy();
                break;
            case "parent destroyed":
                parent!.Destroy();
                break;
            default:
                host.LoadScreen("T");
                break;
        }

        // The abort must already show here, before another frame has run.
        Assert.True(inRoutine.IsAborted && inField.IsAborted);
        // Ten frames go past the fifth, when the answers would have come.
        host.StepFrames(10);

        Assert.False(inRoutine.IsDone || inField.IsDone);
        Assert.False(holder.SawOutcome);
        Assert.Equal("l", free.Text);
        Assert.Equal(0, host.Runtime.Http.InFlight);
    }

    [Fact]
    public void ARequestOfALiveComponent_IsNotCutByTheDestructionOfAnother()
    {
        Holder? a = null;
        Holder? b = null;
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            a = s.Add(new ScreenObject("a")).AddComponent(new Holder());
            b = s.Add(new ScreenObject("b")).AddComponent(new Holder());
        }));
        // Both holders ask for the same two addresses, so aborting by address instead of by owner
        // would cut the requests of b as well.
        host.Transport.Answer("http://h/rutina", "r", afterFrames: 3).Answer("http://h/campo", "c", afterFrames: 3);
        host.LoadScreen("S");
        host.StepFrame();

        a!.Object.Destroy();
        host.StepFrames(5);

        Assert.True(b!.SawOutcome);
        Assert.Equal("c", b.InField!.Text);
        Assert.False(a.InField!.IsDone);
    }

    /// <summary>
    /// Keeps its two requests in properties so that a test can still look at them after the object
    /// is destroyed.
    /// </summary>
    private sealed class Holder : Component
    {
        public HttpRequest? InRoutine { get; private set; }

        public HttpRequest? InField { get; private set; }

        public bool SawOutcome { get; private set; }

        protected override void OnStart()
        {
            InField = Runtime.Http.Get("http://h/campo");
            StartRoutine(Fetch());
        }

        private IEnumerator<IWait?> Fetch()
        {
            InRoutine = Runtime.Http.Get("http://h/rutina");
            yield return InRoutine;
            // Reached only if the routine is resumed after its wait, so it shows whether the
            // outcome was handed over.
            SawOutcome = true;
        }
    }
}

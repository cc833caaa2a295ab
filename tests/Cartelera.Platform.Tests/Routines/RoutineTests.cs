/*
 * Exercises routines, which are iterators started on a component and resumed by the host's frame
 * steps until they finish, throw or are stopped. Start builds a host with one probe, each test
 * starts its iterators on that probe, and stepping frames then moves them on. The first stretch of
 * a routine runs inside StartRoutine itself, so counts taken after n frames can include one run
 * more than n.
 */
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Timing;

namespace Cartelera.Platform.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// The host is handed back open and each caller takes over its disposal, hence the "using var _
    /// = host" at the top of the tests.
    /// </summary>
    private static (TestHost Host, Probe Probe) Start()
    {
        var journal = new List<string>();
        var host = new TestHost(h => h.Runtime.Layouts.Register("S", s => s.Add(new ScreenObject("o")).AddComponent(new Probe(journal, "p"))));
        host.LoadScreen("S");
        return (host, host.Screen.FindComponent<Probe>()!);
    }

    [Fact]
    public void StartedRoutine_RunsAtOnceUpToItsFirstWait_ThenOncePerFrame_FromTheNextFrame()
    {
        var (host, probe) = Start();
        using var _ = host;
        var seen = new List<long>();

        IEnumerator<IWait?> Body()
        {
            while (true)
            {
                seen.Add(host.Runtime.Clock.Frame);
                yield return null;
            }
        }

        probe.StartRoutine(Body());
        // The clock still stands at frame 0 here, and the body has already run once inside
        // StartRoutine.
        Assert.Equal(new long[] { 0 }, seen);
        host.StepFrames(3);
        Assert.Equal(new long[] { 0, 1, 2, 3 }, seen);
    }

    [Fact]
    public void WaitSeconds_EndsOnTheFirstFrameAtOrPastTheDelay()
    {
        var (host, probe) = Start();
        using var _ = host;
        bool done = false;

        IEnumerator<IWait?> Body()
        {
            yield return new WaitSeconds(0.5);
            done = true;
        }

        probe.StartRoutine(Body());
        // With steps of a sixtieth of a second, 29 frames make about 0.483 s, just short of the
        // delay, and the 30th reaches 0.5 s.
        host.StepFrames(29);
        Assert.False(done);
        host.StepFrame();
        Assert.True(done);
    }

    [Fact]
    public void WaitOnARequest_NeverEndsInTheFrameItWasSent_SoAnInstantRetryCostsOneAttemptPerFrame()
    {
        var (host, probe) = Start();
        using var _ = host;
        // The request fails with no delay. If the wait could end in the same frame, the loop below
        // would never give control back.
        host.Transport.Fail("http://x/a", afterFrames: 0);

        IEnumerator<IWait?> Retry()
        {
            while (true)
            {
                var r = host.Runtime.Http.Get("http://x/a");
                yield return r;
                if (r.Succeeded)
                {
                    yield break;
                }
            }
        }

        probe.StartRoutine(Retry());
        host.StepFrames(10);
        // One attempt goes out when the routine starts and then about one for each of the ten
        // frames.
        Assert.InRange(host.Transport.CountOf("http://x/a"), 10, 11);
    }

    [Fact]
    public void Routines_ResumeInStartOrder_KeepRunningWhileHidden_AndStopByNameOrWithTheScreen()
    {
        var (host, probe) = Start();
        using var _ = host;
        host.Runtime.Layouts.Register("Other", s => { });
        var order = new List<string>();

        IEnumerator<IWait?> Tick(string name)
        {
            while (true)
            {
                yield return null;
                order.Add(name);
            }
        }

        probe.StartRoutine(Tick("first"), "first");
        probe.StartRoutine(Tick("second"), "second");
        // Hidden before the first tick, so all the ticks below come from an object that is not
        // shown.
        probe.Object.Hide();
        host.StepFrame();
        Assert.Equal(new[] { "first", "second" }, order);

        probe.StopRoutine("first");
        host.StepFrame();
        Assert.Equal(new[] { "first", "second", "second" }, order);

        host.LoadScreen("Other");
        // Cleared after the screen change, so that ticks made during the load itself do not count.
        // The zero count below then shows that the routine left the scheduler and is not just
        // waiting.
        order.Clear();
        host.StepFrames(2);
        Assert.Empty(order);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void Invoke_RunsANamedOperationOnceAfterTheDelay_AndCanBeCancelled()
    {
        var (host, probe) = Start();
        using var _ = host;
        int runs = 0, cancelled = 0;
        probe.Invoke("LoadLevelAsync", 0.5, () => runs++);
        probe.Invoke("Other", 0.5, () => cancelled++);
        probe.CancelInvoke("Other");
        // Two seconds are four times the delay, so a call that repeated would give more than one
        // run.
        host.StepSeconds(2);
        Assert.Equal(1, runs);
        Assert.Equal(0, cancelled);
    }

    [Fact]
    public void AnExceptionInARoutine_EndsThatRoutineOnly()
    {
        var (host, probe) = Start();
        using var _ = host;
        int other = 0;

        IEnumerator<IWait?> Bad()
        {
            // Puts the throw into a frame step; without this wait it would happen inside
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator<IWait?> Good()
        {
            while (true)
            {
                yield return null;
                other++;
            }
        }

        // Started first, so it also resumes first. Its throw comes ahead of the other routine's
        // tick in the same frame, and that tick must still happen.
        probe.StartRoutine(Bad());
        probe.StartRoutine(Good());
        host.StepFrames(3);
        Assert.Equal(3, other);
        Assert.Contains(host.LogSink.Lines, l => l.Contains("routine broke", StringComparison.Ordinal));
    }
}

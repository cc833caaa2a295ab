/*
 * Pins down the order of lifecycle steps for screens and their components: create, start, frame
 * steps, disable, end. Host registers screens A and B with probes that write each step to a shared
 * journal, and the tests compare the journal exactly, clearing it first where only later steps
 * matter. Creation happens in the load or at the moment an object is first shown, while start
 * waits for the next frame step.
 */
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.Platform.Tests.Screens;

public class ScreenLifecycleTests
{
    private readonly List<string> _journal = new();

    /// <summary>
    /// The extra action runs last in the building of A, so it can find the objects already added or
    /// append its own, before any component is created.
    /// </summary>
    private TestHost Host(Action<Screen>? extraA = null)
    {
        return new TestHost(h =>
        {
            h.Runtime.Layouts.Register("A", s =>
            {
                var root = s.Add(new ScreenObject("rootA"));
                root.AddComponent(new Probe(_journal, "a1"));
                var hidden = root.AddChild("hiddenA");
                hidden.AddComponent(new Probe(_journal, "a2"));
                // Hidden while the layout is still being built, so a2 misses the creation pass
                // that a1 and a3 get.
                hidden.Hide();
                root.AddChild("childA").AddComponent(new Probe(_journal, "a3"));
                extraA?.Invoke(s);
            });
            h.Runtime.Layouts.Register("B", s => s.Add(new ScreenObject("rootB")).AddComponent(new Probe(_journal, "b1")));
        });
    }

    [Fact]
    public void ScreenChange_DisablesThenEndsOldObjects_ThenCreatesNewOnes_WithTheNewNameActive()
    {
        using var host = Host();
        host.LoadScreen("A");
        host.StepFrame();
        _journal.Clear();

        host.Runtime.LoadScreen("B");
        // The runtime call only records the request, and the change itself happens in the next
        // frame step. The host's own LoadScreen, used above, returns with the screen already
        // active.
        Assert.Equal("A", host.Runtime.ActiveScreenName);
        host.StepFrame();

        // The hidden object's component was never created, so it gets neither disable nor end.
        Assert.Equal(["a1:disable", "a3:disable", "a1:end", "a3:end", "b1:create"], _journal);
        var b1 = host.Screen.FindComponent<Probe>()!;
        Assert.Equal("B", b1.ScreenAtCreation);
        host.StepFrame();
        Assert.Equal("b1:start", _journal[^1]);
    }

    [Fact]
    public void SeveralLoadRequestsInOneFrame_GiveOneLoad_OfTheLastName()
    {
        using var host = Host();
        host.LoadScreen("A");
        host.Runtime.LoadScreen("B");
        host.Runtime.LoadScreen("A");
        // Drops the line logged by the first load, so that the single line counted below belongs
        // to the two requests. The last one wins, even though A is already active and is simply
        // loaded again.
        host.LogSink.Clear();
        host.StepFrame();

        Assert.Equal("A", host.Runtime.ActiveScreenName);
        Assert.Single(host.LogSink.Lines, l => l.Contains("screen load", StringComparison.Ordinal));
    }

    [Fact]
    public void CreationRunsBeforeStart_AllCreationsOfTheScreenFirst_AndFieldsSetInBetweenAreSeen()
    {
        Probe? a3 = null;
        using var host = Host(s => a3 = s.Find("rootA/childA")!.GetComponent<Probe>());
        host.LoadScreen("A");
        Assert.Equal(["a1:create", "a3:create"], _journal);

        // Set after creation and before start, so the probe must have seen null at the first and
        // the new value at the second.
        a3!.Field = "between";
        host.StepFrame();
        Assert.Equal(["a1:create", "a3:create", "a1:start", "a3:start"], _journal);
        Assert.Null(a3.FieldSeenAtCreation);
        Assert.Equal("between", a3.FieldSeenAtStart);
    }

    [Fact]
    public void HiddenObject_ComponentCanBeCalledBeforeCreation_AndCreationRunsInsideTheStepThatShowsIt()
    {
        using var host = Host();
        host.LoadScreen("A");
        host.StepFrame();
        var hidden = host.Find("hiddenA")!;
        var probe = hidden.GetComponent<Probe>()!;
        Assert.False(probe.IsCreated);

        probe.Field = "before";
        _journal.Clear();
        hidden.Show();

        // Creation ran inside Show, with no frame stepped. The next step then brings both the
        // start and the first frame step.
        Assert.Equal(["a2:create"], _journal);
        Assert.Equal("before", probe.FieldSeenAtCreation);
        Assert.Equal(0, probe.Frames);
        host.StepFrame();
        Assert.Equal(["a2:create", "a2:start"], _journal);
        Assert.Equal(1, probe.Frames);
    }

    [Fact]
    public void HidingAnAncestor_DisablesDescendants_AndStopsTheirFrameSteps()
    {
        using var host = Host();
        host.LoadScreen("A");
        host.StepFrames(2);
        var a3 = host.Find("childA")!.GetComponent<Probe>()!;
        // Baseline taken after the component has started; after the hiding it must not rise at
        // all.
        int frames = a3.Frames;
        _journal.Clear();

        host.Find("rootA")!.Hide();
        host.StepFrames(3);

        Assert.Equal(["a1:disable", "a3:disable"], _journal);
        Assert.Equal(frames, a3.Frames);
    }

    [Fact]
    public void AnExceptionInAStep_EndsThatStepOnly_AndTheFrameGoesOn()
    {
        using var host = Host(s =>
        {
            var bad = s.Add(new ScreenObject("bad"));
            // Throws in each frame. Its own count still reaches 3, so a failing component is
            // stepped again in the next frame rather than switched off.
            bad.AddComponent(new Probe(_journal, "bad") { OnFrameAction = _ => throw new InvalidOperationException("boom") });
        });
        host.LoadScreen("A");
        host.StepFrames(3);

        var a1 = host.Find("rootA")!.GetComponent<Probe>()!;
        Assert.Equal(3, a1.Frames);
        Assert.Contains(host.LogSink.Lines, l => l.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(3, host.Find("bad")!.GetComponent<Probe>()!.Frames);
    }

    [Fact]
    public void ComponentAddedAtRunTime_GetsItsSteps()
    {
        using var host = Host();
        host.LoadScreen("A");
        host.StepFrame();
        // The screen is already running, so creation takes place inside AddComponent and the next
        // frame gives both the start and the first step.
        var o = host.Screen.Add(new ScreenObject("late"));
        var p = o.AddComponent(new Probe(_journal, "late"));
        Assert.True(p.IsCreated);
        host.StepFrame();
        Assert.True(p.IsStarted);
        Assert.Equal(1, p.Frames);
    }

    [Fact]
    public void UnknownScreenName_IsIgnored_AndTheCurrentScreenStays()
    {
        using var host = Host();
        host.LoadScreen("A");
        // No layout has this name; the request is dropped without an exception and without ending
        // screen A.
        host.Runtime.LoadScreen("Nope");
        host.StepFrame();
        Assert.Equal("A", host.Runtime.ActiveScreenName);
    }
}

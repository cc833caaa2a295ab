/*
 * Checks a screen load that gets ready in the background while the current screen stays active,
 * and switches only once AllowSwitch is set. Host registers the layouts, a shared journal records
 * the probes' lifecycle steps, and a counter shows whether the target was built. xUnit makes a new
 * instance per test, so both start empty.
 */
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.Platform.Tests.Screens;

public class BackgroundLoadTests
{
    private readonly List<string> _journal = new();
    /// <summary>
    /// Goes up when the Player layout is built, so zero proves that nothing of the target exists
    /// yet.
    /// </summary>
    private int _targetBuilds;

    private TestHost Host() => new(h =>
    {
        h.Runtime.Layouts.Register("Menu", s => s.Add(new ScreenObject("menu")).AddComponent(new Probe(_journal, "menu")));
        h.Runtime.Layouts.Register("Player", s =>
        {
            _targetBuilds++;
            s.Add(new ScreenObject("player")).AddComponent(new Probe(_journal, "player"));
        });
        h.Runtime.Layouts.Register("Other", s => { });
    });

    [Fact]
    public void HeldLoad_ReachesPointNine_NeverReportsDone_AndCreatesNothingBeforeTheSwitch()
    {
        using var host = Host();
        host.LoadScreen("Menu");
        var load = host.Runtime.LoadInBackground("Player");
        Assert.Equal(0f, load.Progress);

        // Far more frames than the load needs, so progress is seen resting at 0.9 and not passing
        // through it.
        host.StepFrames(30);

        Assert.Equal(0.9f, load.Progress, 3);
        Assert.False(load.IsDone);
        Assert.Equal(0, _targetBuilds);
        Assert.DoesNotContain("player:create", _journal);
        Assert.Equal("Menu", host.Runtime.ActiveScreenName);

        load.AllowSwitch = true;
        host.StepFrame();
        Assert.Equal("Player", host.Runtime.ActiveScreenName);
        Assert.True(load.IsDone);
        // The old screen is disabled and ended before the new one is created. There is no
        // "player:start" yet, because starting waits for a later frame.
        Assert.Equal(["menu:create", "menu:start", "menu:disable", "menu:end", "player:create"], _journal);
    }

    [Fact]
    public void AllowingTheSwitchBeforeReady_SwitchesOnceReady()
    {
        using var host = Host();
        host.LoadScreen("Menu");
        var load = host.Runtime.LoadInBackground("Player");
        load.AllowSwitch = true;
        host.StepUntil(() => host.Runtime.ActiveScreenName == "Player", "the player screen is active", maxFrames: 10);
        Assert.Equal(1, _targetBuilds);
    }

    [Fact]
    public void LeavingTheScreenAnotherWay_DropsTheLoad_AndLeavesNothingBehind()
    {
        using var host = Host();
        host.LoadScreen("Menu");
        var load = host.Runtime.LoadInBackground("Player");
        host.StepFrames(5);
        host.LoadScreen("Other");
        // Given to a load that was already dropped, so this permission must not bring the Player
        // screen back.
        load.AllowSwitch = true;
        host.StepFrames(5);

        Assert.True(load.IsDropped);
        Assert.Null(host.Runtime.BackgroundLoad);
        Assert.Equal("Other", host.Runtime.ActiveScreenName);
        Assert.Equal(0, _targetBuilds);
    }
}

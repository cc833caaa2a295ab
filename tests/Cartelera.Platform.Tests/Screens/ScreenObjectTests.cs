/*
 * Checks the object tree: its walk order, the lookups that must agree with that order, moving
 * among siblings, and destruction. Tree builds one small fixture with a hidden leaf and a tagged
 * branch. The pure tree tests use it without a host, while tag search, reordering and destruction
 * are checked on a loaded screen.
 */
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Timing;

namespace Cartelera.Platform.Tests.Screens;

public class ScreenObjectTests
{
    private static ScreenObject Tree()
    {
        // root ─ a ─ a1
        //      │   └ a2 (hidden)
        //      └ b (tag "Star")
        var root = new ScreenObject("root");
        var a = root.AddChild("a");
        a.AddChild("a1");
        a.AddChild("a2").Hide();
        root.AddChild("b").Tag = "Star";
        return root;
    }

    [Theory]
    [InlineData(false, "root,a,a1,b")]
    [InlineData(true, "root,a,a1,a2,b")]
    public void Walk_IsDepthFirst_RootFirst_ParentsBeforeChildren(bool includeHidden, string expected)
    {
        Assert.Equal(expected, string.Join(",", Tree().Walk(includeHidden).Select(o => o.Name)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WalkAt_AndCollectWith_AgreeWithTheWalk(bool includeHidden)
    {
        var root = Tree();
        root.Find("a/a2")!.AddComponent(new Probe(new List<string>(), "hidden"));
        root.Find("b")!.AddComponent(new Probe(new List<string>(), "b"));
        var walk = root.Walk(includeHidden).ToList();

        // Goes one step past both ends, since an index outside the walk must give null. Without
        // hidden objects the walk has four entries, so -1 and 4 are the outer cases.
        for (int i = -1; i <= walk.Count; i++)
        {
            Assert.Same(i >= 0 && i < walk.Count ? walk[i] : null, root.WalkAt(i, includeHidden));
        }

        var found = new List<ScreenObject>();
        root.CollectWith<Probe>(found, includeHidden);
        // The expected list is filtered from the walk itself, so it checks order as well as
        // content. The probe on a2 belongs in it only when hidden objects are included.
        Assert.Equal(walk.Where(o => o.GetComponent<Probe>() is not null), found);

        root.Find("a")!.Hide();
        // Hiding a takes its whole branch out of the shown walk, leaving root and b, so index 1
        // moves on to b. With hidden objects included it stays at a.
        Assert.Equal(includeHidden ? "a" : "b", root.WalkAt(1, includeHidden)?.Name);
    }

    [Fact]
    public void ComponentLookups_FollowWalkOrder_AndAncestors()
    {
        var journal = new List<string>();
        var root = Tree();
        var p1 = root.Find("a/a2")!.AddComponent(new Probe(journal, "hidden"));
        var p2 = root.Find("b")!.AddComponent(new Probe(journal, "b"));

        // The probe on a2 comes earlier in the walk, but it is hidden and therefore passed over by
        // default.
        Assert.Same(p2, root.GetComponentInTree<Probe>());
        Assert.Same(p1, root.GetComponentInTree<Probe>(includeHidden: true));
        Assert.Equal(new[] { p1, p2 }, root.GetComponentsInTree<Probe>(includeHidden: true));
        // The search upwards begins with the object itself, so b finds its own probe. For a1 the
        // probe on a2 does not count, because a2 is a sibling and not an ancestor.
        Assert.Same(p2, root.Find("b")!.GetComponentInAncestors<Probe>());
        Assert.Null(root.Find("a/a1")!.GetComponentInAncestors<Probe>());
    }

    [Fact]
    public void FindByTag_FindsShownObjects_AndMoveToFirst_ReordersSiblings()
    {
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s => s.Add(Tree())));
        host.LoadScreen("S");
        Assert.Equal("b", host.Screen.FindByTag("Star")!.Name);

        var b = host.Find("b")!;
        b.MoveToFirst();
        Assert.Equal(0, b.SiblingIndex);
        // The branch of a moves behind b as a whole, and the hidden a2 is left out of the default
        // walk.
        Assert.Equal("root,b,a,a1", string.Join(",", host.Screen.Walk().Select(o => o.Name)));

        b.Hide();
        Assert.Null(host.Screen.FindByTag("Star"));
    }

    [Fact]
    public void Destroy_EndsComponentsAndRoutines_AndDetaches()
    {
        var journal = new List<string>();
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s => s.Add(Tree())));
        host.LoadScreen("S");
        var a = host.Find("a")!;
        var p = a.AddComponent(new Probe(journal, "p"));
        int ticks = 0;
        p.StartRoutine(Forever(() => ticks++));
        host.StepFrame();

        a.Destroy();
        host.StepFrames(2);

        Assert.Equal(new[] { "p:create", "p:start", "p:disable", "p:end" }, journal);
        Assert.True(a.IsDestroyed);
        Assert.Null(host.Find("a"));
        // One tick came from inside StartRoutine and one from the frame before the destruction;
        // the two frames after it add none.
        Assert.Equal(2, ticks);
    }

    /// <summary>
    /// Ticks before it waits, so the first tick falls in the StartRoutine call. It never ends by
    /// itself and has to be stopped from outside.
    /// </summary>
    private static IEnumerator<IWait?> Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}

using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Screens;

/// <summary>
/// Screen switching and the shown-object bookkeeping: ends the old screen's objects (disable, then end steps,
/// their routines stopped and requests aborted), builds the new one and runs its creation steps, keeps the
/// background load, and runs the creation or disable steps of objects shown or hidden later.
/// </summary>
internal sealed class ScreenSwitcher
{
    private readonly Runtime _runtime;
    private readonly ContactChecks _contacts;

    internal ScreenSwitcher(Runtime runtime, ContactChecks contacts)
    {
        _runtime = runtime;
        _contacts = contacts;
    }

    internal Screen? Active { get; private set; }

    internal BackgroundLoad? Background { get; private set; }

    /// <summary>While a layout builds its screen: no step runs.</summary>
    internal bool Building { get; private set; }

    /// <summary>Begins preparing a screen with the switch held back. Replaces any earlier background load.</summary>
    internal BackgroundLoad LoadInBackground(string name)
    {
        if (Background is { } old)
        {
            old.IsDropped = true;
        }

        Background = new BackgroundLoad(name);
        _runtime.Log.Trace($"background load of \"{name}\"");
        if (!_runtime.Layouts.Contains(name))
        {
            _runtime.Log.Trace($"no screen named \"{name}\"");
        }

        return Background;
    }

    internal void AdvanceBackgroundLoad()
    {
        if (Background is not { } bg || !_runtime.Layouts.Contains(bg.Target))
        {
            return;
        }

        if (!bg.IsReady)
        {
            bg.PreparedFrames++;
            bg.Progress = 0.9f * bg.PreparedFrames / BackgroundLoad.FramesToPrepare;
        }

        if (bg.IsReady && bg.AllowSwitch)
        {
            Switch(bg.Target);
        }
    }

    internal void Switch(string name)
    {
        var runtime = _runtime;
        var build = runtime.Layouts.Get(name);
        if (build is null)
        {
            runtime.Log.Trace($"no screen named \"{name}\"; the load is ignored");
            return;
        }

        if (Background is { } bg)
        {
            if (bg.Target == name && bg.AllowSwitch)
            {
                bg.IsDone = true;
            }
            else
            {
                bg.IsDropped = true;
            }

            Background = null;
        }

        if (Active is { } old)
        {
            End(old);
        }

        runtime.Selected = null;
        runtime.Input.Reset();
        _contacts.Forget();
        runtime.MarkTreeChanged();
        runtime.Log.Trace($"screen load \"{name}\"");

        var screen = new Screen(runtime, name);
        Active = screen;
        Building = true;
        try
        {
            build(screen);
        }
        catch (Exception e)
        {
            runtime.ReportError($"building screen \"{name}\"", e);
        }
        finally
        {
            Building = false;
        }

        foreach (var o in screen.Walk().ToList())
        {
            foreach (var c in o.Components.ToList())
            {
                if (o.ShownInTree)
                {
                    runtime.RunCreation(c);
                }
            }
        }

        if (runtime.CollectAfterSwitch)
        {
            // A new screen's objects all survive their first collection. Run here, in the pass that builds the
            // screen, it promotes a 1,000-entry menu in 2-4 ms; left to chance it lands in one of the next passes,
            // with the start steps' garbage on top (8-10 ms).
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        }

        runtime.RaiseScreenLoaded(screen);
    }

    /// <summary>Ends the active screen's objects at shut down.</summary>
    internal void EndActive()
    {
        if (Active is { } screen)
        {
            End(screen);
            Active = null;
        }
    }

    internal void Adopt(Screen screen, ScreenObject o)
    {
        _runtime.MarkTreeChanged();
        foreach (var x in o.Walk(includeHidden: true))
        {
            x.Screen = screen;
        }

        if (!screen.IsLive)
        {
            return;
        }

        bool parentShown = o.Parent is null || o.Parent.ShownInTree;
        if (parentShown && o.ShownSelf)
        {
            MarkShown(o, true);
        }
    }

    internal void RefreshShown(ScreenObject o)
    {
        _runtime.MarkTreeChanged();
        if (o.Screen is not { IsLive: true })
        {
            return;
        }

        bool parentShown = o.Parent is null || o.Parent.ShownInTree;
        bool now = parentShown && o.ShownSelf;
        if (now != o.ShownInTree)
        {
            MarkShown(o, now);
        }
    }

    internal void DestroyTree(ScreenObject root)
    {
        var all = root.Walk(includeHidden: true).ToList();
        Disable(all);
        EndObjects(all);
        root.Detach();
        root.MarkDestroyed();
        foreach (var o in all)
        {
            _runtime.RaiseObjectDestroyed(o);
        }
    }

    private void End(Screen old)
    {
        var all = old.Walk(includeHidden: true).ToList();
        Disable(all);
        EndObjects(all);
        old.IsLive = false;
        foreach (var r in old.Roots)
        {
            r.MarkDestroyed();
        }

        foreach (var o in all)
        {
            _runtime.RaiseObjectDestroyed(o);
        }

        _runtime.ForgetPending(old);
    }

    private void Disable(List<ScreenObject> all)
    {
        foreach (var o in all.Where(o => o.ShownInTree))
        {
            foreach (var c in o.Components.ToList())
            {
                if (c.IsCreated && !c.IsEnded)
                {
                    _runtime.Call(c, "disable", static x => x.RunDisable());
                }
            }
        }
    }

    private void EndObjects(List<ScreenObject> all)
    {
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToList())
            {
                if (c.IsCreated && !c.IsEnded)
                {
                    _runtime.Call(c, "end", static x => x.RunEnd());
                }

                c.IsEnded = true;
                _runtime.Routines.StopAll(c);
                c.AbortHeld();
            }
        }
    }

    private void MarkShown(ScreenObject o, bool shown)
    {
        if (shown)
        {
            var newlyShown = new List<ScreenObject>();
            SetShownFlags(o, true, newlyShown);
            if (Building)
            {
                return;
            }

            foreach (var x in newlyShown)
            {
                foreach (var c in x.Components.ToList())
                {
                    if (x.ShownInTree)
                    {
                        _runtime.RunCreation(c);
                    }
                }
            }
        }
        else
        {
            var hidden = new List<ScreenObject>();
            SetShownFlags(o, false, hidden);
            foreach (var x in hidden)
            {
                x.FirstLaidOutFrame = -1;
                if (_runtime.Selected == x)
                {
                    _runtime.Selected = null;
                }

                foreach (var c in x.Components.ToList())
                {
                    if (c.IsCreated && !c.IsEnded)
                    {
                        _runtime.Call(c, "disable", static y => y.RunDisable());
                    }
                }
            }

            _runtime.Input.ForgetHidden();
        }
    }

    private static void SetShownFlags(ScreenObject o, bool parentShown, List<ScreenObject> changed)
    {
        bool now = parentShown && o.ShownSelf;
        if (now != o.ShownInTree)
        {
            o.SetShownInTree(now);
            changed.Add(o);
        }

        foreach (var c in o.Children)
        {
            SetShownFlags(c, now, changed);
        }
    }
}

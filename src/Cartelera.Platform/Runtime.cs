using Cartelera.Platform.Device;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Input;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform;

/// <summary>
/// One running app: the active screen, the frame loop, the services, and the state that outlives screens.
/// Everything here runs on the main thread, the thread that calls <see cref="RunFrame"/>.
/// </summary>
/// <remarks>
/// One frame: start steps due; input events; per-frame steps (tree order); images laid out in an earlier
/// frame become prepared for drawing; HTTP completions seen; frame-driven services; routines resumed in start order; a requested
/// screen switch; background load progress; the layout pass (only after something it reads changed); contact
/// checks; the frame's preference changes handed to the file writer. What has work (per-frame steps, contact
/// boxes) is kept in lists rebuilt after a tree change, so a still screen costs next to nothing.
/// </remarks>
public sealed class Runtime
{
    private List<Component> _pendingStart = new();
    private List<Component> _startBatch = new();
    private readonly List<ImageElement> _pendingPrepared = new();
    private readonly Dictionary<Type, object> _shared = new();
    private readonly IFrameDriven[] _driven;

    // What has work, kept between frames and rebuilt only after the tree changed.
    private readonly List<Component> _frameSteps = new();
    private readonly List<ContactBox> _contactBoxes = new();
    private List<(ContactBox A, ContactBox B)> _contacts = new();
    private List<(ContactBox A, ContactBox B)> _contactsNow = new();
    private List<Action> _endOfFrame = new();
    private List<Action> _endOfFrameRunning = new();
    private bool _stepsStale = true;
    private bool _boxesStale = true;
    private bool _layoutDirty = true;
    private bool _laidOutThisFrame;
    private string? _pendingLoad;
    private bool _building;
    private ScreenObject? _selected;

    public Runtime(RuntimeServices services)
    {
        Services = services;
        Log = services.Log;
        Files = services.Files;
        Random = new RandomSource(services.RandomSeed);
        Routines = new RoutineScheduler(this);
        Templates = new Templates(this);
        Files.Log ??= Log;
        Http = new HttpService(services.HttpTransport, Log, services.MaxBodyBytes, () => CurrentComponent, services.RequestsPerOrigin);
        Prefs = new PreferenceStore(Files.Combine(Files.PrivateDataPath, "prefs.json"), Log, Files);
        Input = new InputRouter(this);
        Images = services.ImageDecoder;
        Device = services.Device;
        _driven = new object?[] { services.Ads, services.PlacementAds }.OfType<IFrameDriven>().ToArray();
    }

    public RuntimeServices Services { get; }

    public FrameClock Clock { get; } = new();

    public RandomSource Random { get; }

    public DiagnosticLog Log { get; }

    public FileStore Files { get; }

    public HttpService Http { get; }

    public PreferenceStore Prefs { get; }

    public IImageDecoder Images { get; }

    public IDeviceServices Device { get; }

    public InputRouter Input { get; }

    public RoutineScheduler Routines { get; }

    public Templates Templates { get; }

    public ScreenLayouts Layouts { get; } = new();

    public Screen? ActiveScreen { get; private set; }

    /// <summary>The active screen's name, or empty text before the first screen.</summary>
    public string ActiveScreenName => ActiveScreen?.Name ?? string.Empty;

    public BackgroundLoad? BackgroundLoad { get; private set; }

    /// <summary>The currently selected control: set by a tap before its tap actions run, moved by Tab.</summary>
    public ScreenObject? Selected
    {
        get => _selected;
        set
        {
            if (_selected != value)
            {
                _selected = value;
                MarkVisualChanged();
            }
        }
    }

    public bool QuitRequested { get; private set; }

    /// <summary>Collects the young generation at the end of each screen switch (the window's host turns it on).</summary>
    public bool CollectAfterSwitch { get; set; }

    /// <summary>Counts changes of the active screen's tree (objects added, moved, shown, hidden or destroyed; components added or started).</summary>
    public long TreeVersion { get; private set; }

    /// <summary>
    /// Counts changes of what the active screen looks like: the tree, a layout pass, a widget's look, the
    /// selected, hovered, pressed or focused control. A host may skip drawing while it stays the same
    /// (a playing video and a focused field's caret change with time alone).
    /// </summary>
    public long VisualVersion { get; private set; }

    /// <summary>Counts the layout passes that ran; a pass runs only in a frame after something it reads changed.</summary>
    public long LayoutVersion { get; private set; }

    /// <summary>The component whose step or routine is running, if any: the holder of requests made now.</summary>
    internal Component? CurrentComponent { get; set; }

    /// <summary>Raised after an object's end steps, for resources held outside the tree (textures).</summary>
    public event Action<ScreenObject>? ObjectDestroyed;

    /// <summary>Raised after a screen has been built and its creation steps have run.</summary>
    public event Action<Screen>? ScreenLoaded;

    public float CanvasWidth => DesignCanvas.Width;

    public float CanvasHeight => DesignCanvas.Height;

    /// <summary>State that outlives screens, one instance per running app.</summary>
    public T Shared<T>()
        where T : class, new()
    {
        if (!_shared.TryGetValue(typeof(T), out var value))
        {
            value = new T();
            _shared[typeof(T)] = value;
        }

        return (T)value;
    }

    /// <summary>Requests a switch to the named screen after the current step; several requests in one frame give one load, the last.</summary>
    public void LoadScreen(string name) => _pendingLoad = name;

    /// <summary>Loads the first screen at once.</summary>
    public void Boot(string name)
    {
        Switch(name);
        if (ActiveScreen is { } screen)
        {
            RunLayout(screen);
        }
    }

    /// <summary>Begins preparing a screen with the switch held back. Replaces any earlier background load.</summary>
    public BackgroundLoad LoadInBackground(string name)
    {
        if (BackgroundLoad is { } old)
        {
            old.IsDropped = true;
        }

        BackgroundLoad = new BackgroundLoad(name);
        Log.Trace($"background load of \"{name}\"");
        if (!Layouts.Contains(name))
        {
            Log.Trace($"no screen named \"{name}\"");
        }

        return BackgroundLoad;
    }

    public void RequestQuit()
    {
        Log.Trace("quit requested");
        QuitRequested = true;
    }

    /// <summary>Runs one whole frame that lasted <paramref name="seconds"/>.</summary>
    public void RunFrame(double seconds)
    {
        Clock.Advance(seconds);
        Http.SetFrame(Clock.Frame);
        _laidOutThisFrame = false;
        if (_pendingStart.Count > 0)
        {
            RunPendingStarts();
        }

        Input.Dispatch();
        RunFrameSteps();
        MarkPrepared();
        Http.Pump(Clock.Frame);
        DriveServices();
        Routines.ResumeAll();
        RunEndOfFrame();
        if (_pendingLoad is { } name)
        {
            _pendingLoad = null;
            Switch(name);
        }

        AdvanceBackgroundLoad();
        if (ActiveScreen is { } screen)
        {
            if (_layoutDirty)
            {
                RunLayout(screen);
            }

            CheckContacts(screen);
        }

        Prefs.Tick();
        Http.EndFrame();
    }

    /// <summary>Runs an action once, after this frame's routines and before any screen switch.</summary>
    public void RunAtEndOfFrame(Action action) => _endOfFrame.Add(action);

    /// <summary>Ends the active screen's objects, writes the preference store and closes the log.</summary>
    public void Shutdown()
    {
        if (ActiveScreen is { } screen)
        {
            EndScreen(screen);
            ActiveScreen = null;
        }

        if (Prefs.IsDirty)
        {
            Prefs.Flush();
        }

        Http.CancelAll();
        if (!Files.WaitForWrites(TimeSpan.FromSeconds(10)))
        {
            Log.Warning("files still being written at shut down");
        }

        Log.Trace("shut down");
    }

    /// <summary>The tree changed: the lists of what has work are rebuilt, and the screen is laid out again.</summary>
    internal void MarkTreeChanged()
    {
        TreeVersion++;
        VisualVersion++;
        _stepsStale = true;
        _boxesStale = true;
        _layoutDirty = true;
    }

    internal void MarkVisualChanged() => VisualVersion++;

    /// <summary>Something the layout pass reads changed; the pass runs at the end of this frame.</summary>
    internal void MarkLayoutDirty() => _layoutDirty = true;

    internal void ReportError(string where, Exception e)
    {
        Log.Warning($"error in {where}: {e.GetType().Name}: {e.Message}");
        Log.Trace(e.ToString());
    }

    internal void Adopt(Screen screen, ScreenObject o)
    {
        MarkTreeChanged();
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
        MarkTreeChanged();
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

    internal void RunCreation(Component c)
    {
        if (c.IsCreated || _building)
        {
            return;
        }

        c.IsCreated = true;
        Call(c, "creation", static x => x.RunCreate());
        if (!c.IsEnded)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
    }

    internal void DestroyTree(ScreenObject root)
    {
        var all = root.Walk(includeHidden: true).ToList();
        foreach (var o in all.Where(o => o.ShownInTree))
        {
            foreach (var c in o.Components.ToList())
            {
                if (c.IsCreated && !c.IsEnded)
                {
                    Call(c, "disable", static x => x.RunDisable());
                }
            }
        }

        EndObjects(all);
        root.Detach();
        root.MarkDestroyed();
        foreach (var o in all)
        {
            ObjectDestroyed?.Invoke(o);
        }
    }

    private void MarkShown(ScreenObject o, bool shown)
    {
        if (shown)
        {
            var newlyShown = new List<ScreenObject>();
            SetShownFlags(o, true, newlyShown);
            if (_building)
            {
                return;
            }

            foreach (var x in newlyShown)
            {
                foreach (var c in x.Components.ToList())
                {
                    if (x.ShownInTree)
                    {
                        RunCreation(c);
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
                if (Selected == x)
                {
                    Selected = null;
                }

                foreach (var c in x.Components.ToList())
                {
                    if (c.IsCreated && !c.IsEnded)
                    {
                        Call(c, "disable", static y => y.RunDisable());
                    }
                }
            }

            Input.ForgetHidden();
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

    private void Switch(string name)
    {
        var build = Layouts.Get(name);
        if (build is null)
        {
            Log.Trace($"no screen named \"{name}\"; the load is ignored");
            return;
        }

        if (BackgroundLoad is { } bg)
        {
            if (bg.Target == name && bg.AllowSwitch)
            {
                bg.IsDone = true;
            }
            else
            {
                bg.IsDropped = true;
            }

            BackgroundLoad = null;
        }

        if (ActiveScreen is { } old)
        {
            EndScreen(old);
        }

        Selected = null;
        Input.Reset();
        _contacts.Clear();
        MarkTreeChanged();
        Log.Trace($"screen load \"{name}\"");

        var screen = new Screen(this, name);
        ActiveScreen = screen;
        _building = true;
        try
        {
            build(screen);
        }
        catch (Exception e)
        {
            ReportError($"building screen \"{name}\"", e);
        }
        finally
        {
            _building = false;
        }

        foreach (var o in screen.Walk().ToList())
        {
            foreach (var c in o.Components.ToList())
            {
                if (o.ShownInTree)
                {
                    RunCreation(c);
                }
            }
        }

        if (CollectAfterSwitch)
        {
            // A new screen's objects all survive their first collection. Run here, in the pass that builds the
            // screen, it promotes a 1,000-entry menu in 2-4 ms; left to chance it lands in one of the next passes,
            // with the start steps' garbage on top (8-10 ms).
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        }

        ScreenLoaded?.Invoke(screen);
    }

    private void EndScreen(Screen old)
    {
        var all = old.Walk(includeHidden: true).ToList();
        foreach (var o in all.Where(o => o.ShownInTree))
        {
            foreach (var c in o.Components.ToList())
            {
                if (c.IsCreated && !c.IsEnded)
                {
                    Call(c, "disable", static x => x.RunDisable());
                }
            }
        }

        EndObjects(all);
        old.IsLive = false;
        foreach (var r in old.Roots)
        {
            r.MarkDestroyed();
        }

        foreach (var o in all)
        {
            ObjectDestroyed?.Invoke(o);
        }

        _pendingStart.RemoveAll(c => c.ObjectOrNull?.Screen == old);
        _pendingPrepared.RemoveAll(i => i.ObjectOrNull?.Screen == old);
    }

    private void EndObjects(List<ScreenObject> all)
    {
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToList())
            {
                if (c.IsCreated && !c.IsEnded)
                {
                    Call(c, "end", static x => x.RunEnd());
                }

                c.IsEnded = true;
                Routines.StopAll(c);
                c.AbortHeld();
            }
        }
    }

    private void RunPendingStarts()
    {
        // Start steps may show objects whose components then join the list; run those too. Components
        // whose object is hidden wait in the list, without costing a copy per frame.
        int guard = 0;
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            var batch = _pendingStart;
            _pendingStart = _startBatch;
            _pendingStart.Clear();
            bool started = false;
            foreach (var c in batch)
            {
                var o = c.ObjectOrNull;
                if (c.IsEnded || o is null || o.IsDestroyed)
                {
                    continue;
                }

                if (!o.ShownInTree)
                {
                    _pendingStart.Add(c);
                    continue;
                }

                started = true;
                c.PendingStart = false;
                c.IsStarted = true;
                _stepsStale = true;
                Call(c, "start", static x => x.RunStart());
            }

            batch.Clear();
            _startBatch = batch;
            if (!started)
            {
                break;
            }
        }
    }

    private void RunFrameSteps()
    {
        if (ActiveScreen is not { } screen)
        {
            return;
        }

        if (_stepsStale)
        {
            _stepsStale = false;
            _frameSteps.Clear();
            foreach (var root in screen.RootList)
            {
                CollectFrameSteps(root);
            }
        }

        // The list was made before any of this frame's steps ran, as a walk would be; steps that change
        // the tree mark it stale for the next frame.
        var due = _frameSteps;
        for (int i = 0; i < due.Count; i++)
        {
            var c = due[i];
            if (!c.IsEnded && c.ObjectOrNull is { ShownInTree: true })
            {
                Call(c, "per-frame", static x => x.RunFrame());
            }
        }
    }

    private void CollectFrameSteps(ScreenObject o)
    {
        if (!o.ShownSelf)
        {
            return;
        }

        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is { IsStarted: true, HasFrameStep: true } c)
            {
                _frameSteps.Add(c);
            }
        }

        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            CollectFrameSteps(children[i]);
        }
    }

    private void DriveServices()
    {
        foreach (var driven in _driven)
        {
            try
            {
                driven.OnFrame(this);
            }
            catch (Exception e)
            {
                ReportError(driven.GetType().Name, e);
            }
        }
    }

    private void MarkPrepared()
    {
        if (_pendingPrepared.Count == 0)
        {
            return;
        }

        long frame = Clock.Frame;
        int kept = 0;
        for (int i = 0; i < _pendingPrepared.Count; i++)
        {
            var img = _pendingPrepared[i];
            var o = img.ObjectOrNull;
            if (o is null || o.IsDestroyed || !o.ShownInTree || o.FirstLaidOutFrame < 0)
            {
                continue;
            }

            if (o.FirstLaidOutFrame < frame)
            {
                img.IsPreparedForDrawing = true;
                VisualVersion++;
                continue;
            }

            _pendingPrepared[kept++] = img;
        }

        _pendingPrepared.RemoveRange(kept, _pendingPrepared.Count - kept);
    }

    private void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }

        // Actions queued by these actions wait for the next frame.
        (_endOfFrame, _endOfFrameRunning) = (_endOfFrameRunning, _endOfFrame);
        foreach (var action in _endOfFrameRunning)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportError("end-of-frame action", e);
            }
        }

        _endOfFrameRunning.Clear();
    }

    private void AdvanceBackgroundLoad()
    {
        if (BackgroundLoad is not { } bg || !Layouts.Contains(bg.Target))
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

    private void RunLayout(Screen screen)
    {
        _layoutDirty = false;
        LayoutPass.Run(screen, Clock.Frame, _pendingPrepared);
        LayoutVersion++;
        VisualVersion++;
        _laidOutThisFrame = true;
        RankWaitingRequests();
    }

    /// <summary>The makers of requests still waiting for the wire give them their ranks again, from the new places.</summary>
    private void RankWaitingRequests()
    {
        foreach (var r in Http.Requests)
        {
            if (r.IsWaiting && r.Owner is IRanksRequests ranker && r.Owner is Component { IsEnded: false })
            {
                try
                {
                    r.Rank = ranker.RankOf(r);
                }
                catch (Exception e)
                {
                    ReportError($"ranking a request of {r.Owner.GetType().Name}", e);
                }
            }
        }
    }

    private void CheckContacts(Screen screen)
    {
        bool boxesChanged = _boxesStale;
        if (_boxesStale)
        {
            _boxesStale = false;
            _contactBoxes.Clear();
            foreach (var root in screen.RootList)
            {
                CollectContactBoxes(root);
            }
        }

        // Overlaps change only with the boxes or their rectangles.
        if ((_contactBoxes.Count < 2 && _contacts.Count == 0) || (!boxesChanged && !_laidOutThisFrame))
        {
            return;
        }

        var boxes = _contactBoxes;
        var now = _contactsNow;
        now.Clear();
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                if (boxes[i].Object.Rect.Overlaps(boxes[j].Object.Rect))
                {
                    now.Add((boxes[i], boxes[j]));
                }
            }
        }

        (_contacts, _contactsNow) = (now, _contacts);
        foreach (var pair in now)
        {
            if (!_contactsNow.Contains(pair))
            {
                NotifyContact(pair.A, pair.B);
                NotifyContact(pair.B, pair.A);
            }
        }
    }

    private void CollectContactBoxes(ScreenObject o)
    {
        if (!o.ShownSelf)
        {
            return;
        }

        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ContactBox box)
            {
                _contactBoxes.Add(box);
            }
        }

        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            CollectContactBoxes(children[i]);
        }
    }

    private void NotifyContact(ContactBox self, ContactBox other)
    {
        foreach (var h in self.Object.GetComponents<IContactHandler>().ToList())
        {
            if (h is Component c)
            {
                Call(c, "contact", x => ((IContactHandler)x).OnContactBegin(other.Object));
            }
        }
    }

    internal void Call(Component c, string step, Action<Component> action)
    {
        var outer = CurrentComponent;
        CurrentComponent = c;
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            ReportError($"{step} step of {c.GetType().Name} on \"{c.ObjectOrNull?.Name}\"", e);
        }
        finally
        {
            CurrentComponent = outer;
        }
    }
}

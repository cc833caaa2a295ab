using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Timing;

namespace Cartelera.Platform.Screens;

/// <summary>
/// A role on a screen object, driven through fixed steps on the main thread:
/// <list type="bullet">
/// <item>creation: once, when the object is created shown, or first shown in its tree; runs inside the step that showed it;</item>
/// <item>start: once, after every creation step of the screen and before the object's first frame;</item>
/// <item>per-frame: once per frame while the object is shown in its tree;</item>
/// <item>disable: when the object or an ancestor is hidden, and before the end step on a screen change;</item>
/// <item>end: once, when the object is destroyed; final.</item>
/// </list>
/// A component on a hidden object exists and can be called before its creation step: fields set on it
/// before creation are seen by creation, fields set between creation and start are seen by start.
/// An exception thrown from a step ends that step only; it is logged and the frame goes on.
/// </summary>
public abstract class Component : IRequestOwner
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_hasFrameStep = new();

    private ScreenObject? _object;
    private List<HttpRequest>? _held;
    private int _pruneAt = 32;

    protected Component()
    {
        HasFrameStep = s_hasFrameStep.GetOrAdd(GetType(), static t =>
        {
            var m = t.GetMethod(nameof(OnFrame), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            return m is not null && m.DeclaringType != typeof(Component);
        });
    }

    public ScreenObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is on no object.");

    public Screen Screen => Object.Screen ?? throw new InvalidOperationException($"\"{Object.Name}\" is on no screen.");

    public Runtime Runtime => Screen.Runtime;

    public DiagnosticLog Log => Runtime.Log;

    public bool IsCreated { get; internal set; }

    public bool IsStarted { get; internal set; }

    public bool IsEnded { get; internal set; }

    internal ScreenObject? ObjectOrNull => _object;

    internal bool PendingStart { get; set; }

    /// <summary>Whether the type overrides the per-frame step, so the frame loop keeps it in its list.</summary>
    internal bool HasFrameStep { get; }

    /// <summary>Keeps a request this component made, to abort it if the object is destroyed first.</summary>
    internal void Hold(HttpRequest request)
    {
        _held ??= new List<HttpRequest>();
        if (_held.Count >= _pruneAt)
        {
            _held.RemoveAll(static r => r.IsDone || r.IsAborted);
            _pruneAt = Math.Max(32, _held.Count * 2);
        }

        _held.Add(request);
    }

    void IRequestOwner.Hold(HttpRequest request) => Hold(request);

    internal void AbortHeld()
    {
        if (_held is { Count: > 0 } held)
        {
            HttpService.AbortHeld(held);
        }
    }

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnEnd()
    {
    }

    /// <summary>Starts a routine and runs it at once, inside the caller's step, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<IWait?> body, string? name = null)
    {
        if (IsEnded)
        {
            throw new InvalidOperationException($"{GetType().Name} has ended; it cannot start a routine.");
        }

        return Runtime.Routines.Start(this, name, body);
    }

    public void StopRoutine(string name) => Runtime.Routines.StopByName(this, name);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/>, under a name that can cancel it.</summary>
    public void Invoke(string name, double seconds, Action action) => StartRoutine(Delayed(seconds, action), name);

    public void CancelInvoke(string name) => StopRoutine(name);

    internal void Attach(ScreenObject o) => _object = o;

    /// <summary>Sets a field that changes how the component is drawn, telling the screen when its value changes.</summary>
    protected void SetVisual<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkVisualChanged();
        }
    }

    /// <summary>Tells the screen that how this component is drawn changed.</summary>
    protected void MarkVisualChanged() => _object?.Screen?.Runtime.MarkVisualChanged();

    /// <summary>Tells the screen that something the layout pass reads on this component changed.</summary>
    protected void MarkLayoutChanged() => _object?.LayoutChanged();

    internal void RunCreate() => OnCreate();

    internal void RunStart() => OnStart();

    internal void RunFrame() => OnFrame();

    internal void RunDisable() => OnDisable();

    internal void RunEnd() => OnEnd();

    private static IEnumerator<IWait?> Delayed(double seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}

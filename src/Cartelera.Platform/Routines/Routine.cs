using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.Platform.Routines;

/// <summary>
/// A resumable routine: an iterator that yields null (next frame), a <see cref="WaitSeconds"/>,
/// or any <see cref="IWait"/> such as an HTTP request or another routine. It belongs to its component.
/// </summary>
public sealed class Routine : IWait
{
    private readonly IEnumerator<IWait?> _body;

    internal Routine(Component owner, string? name, IEnumerator<IWait?> body, long startedFrame)
    {
        Owner = owner;
        Name = name;
        _body = body;
        StartedFrame = startedFrame;
    }

    public Component Owner { get; }

    public string? Name { get; }

    public bool IsFinished { get; private set; }

    bool IWait.IsOver => IsFinished;

    internal long StartedFrame { get; }

    internal IWait? Current { get; private set; }

    public void Stop() => IsFinished = true;

    /// <summary>Runs the body up to its next wait. Returns false once it has ended.</summary>
    internal bool Step(Runtime runtime)
    {
        if (IsFinished)
        {
            return false;
        }

        var outer = runtime.CurrentComponent;
        runtime.CurrentComponent = Owner;
        try
        {
            if (!_body.MoveNext())
            {
                IsFinished = true;
                return false;
            }
        }
        catch (Exception e)
        {
            IsFinished = true;
            runtime.ReportError($"routine {Name ?? "(unnamed)"} of {Owner.GetType().Name} on \"{Owner.ObjectOrNull?.Name}\"", e);
            return false;
        }
        finally
        {
            runtime.CurrentComponent = outer;
        }

        Current = _body.Current;
        if (Current is WaitSeconds w)
        {
            w.Until = runtime.Clock.Time + w.Seconds;
        }

        return true;
    }

    internal bool IsReady(Runtime runtime) => Current switch
    {
        null => true,
        WaitSeconds w => runtime.Clock.Time >= w.Until - 1e-9,
        var wait => wait.IsOver,
    };
}

using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.Platform.Routines;

/// <summary>
/// Resumes every live routine once per frame, after the per-frame steps, in the order they were started.
/// A routine started during a frame is first resumed in the next frame.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();

    internal RoutineScheduler(Runtime runtime)
    {
        _runtime = runtime;
    }

    public int Count => _routines.Count(r => !r.IsFinished);

    internal Routine Start(Component owner, string? name, IEnumerator<IWait?> body)
    {
        var routine = new Routine(owner, name, body, _runtime.Clock.Frame);
        if (routine.Step(_runtime))
        {
            _routines.Add(routine);
        }

        return routine;
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner && r.Name == name)
            {
                r.Stop();
            }
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StopAllOf(ScreenObject o)
    {
        foreach (var r in _routines)
        {
            if (r.Owner.ObjectOrNull == o)
            {
                r.Stop();
            }
        }
    }

    internal void ResumeAll()
    {
        long frame = _runtime.Clock.Frame;
        var snapshot = _routines;
        for (int i = 0; i < snapshot.Count; i++)
        {
            var r = snapshot[i];
            if (r.IsFinished || r.StartedFrame >= frame)
            {
                continue;
            }

            if (r.Owner.IsEnded || r.Owner.ObjectOrNull is null or { IsDestroyed: true })
            {
                r.Stop();
                continue;
            }

            if (r.IsReady(_runtime))
            {
                r.Step(_runtime);
            }
        }

        // Routines started while resuming were added to the same list; drop the finished in place.
        _routines.RemoveAll(static r => r.IsFinished);
    }
}

using Cartelera.Platform.Timing;

namespace Cartelera.Platform.Routines;

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition;
    }

    public bool IsOver => _condition();
}

using Cartelera.Platform.Routines;

namespace Cartelera.App.Catalogue;

/// <summary>
/// The wait of a fetch that starts again after a failure without limit (posters, saga lists): each failure waits
/// twice as long as the one before, up to <see cref="MaxDelay"/>, so a host that answers 404 is not asked many
/// times a second. One per component.
/// </summary>
public sealed class RetryBackOff
{
    public const double FirstDelay = 0.5;
    public const double MaxDelay = 30;

    private double _delay = FirstDelay;

    /// <summary>The wait before the next attempt.</summary>
    public WaitSeconds Next()
    {
        var wait = new WaitSeconds(_delay);
        _delay = Math.Min(MaxDelay, _delay * 2);
        return wait;
    }

    public void Reset() => _delay = FirstDelay;
}

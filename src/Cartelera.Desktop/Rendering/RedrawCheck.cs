namespace Cartelera.Desktop.Rendering;

/// <summary>
/// Whether a pass of the window loop draws: when something outside the draw list says so (input, a new
/// texture, a web view's frame), when its list differs from the last one drawn, and now and then regardless,
/// in case the system lost the window's picture. A pass that does not draw leaves the last picture up.
/// </summary>
public sealed class RedrawCheck
{
    public const double RedrawAfterSeconds = 5;

    private List<DrawCommand>? _last;
    private double _lastDraw;

    public bool ShouldDraw(List<DrawCommand> list, double now, bool forced) =>
        forced || _last is null || now - _lastDraw > RedrawAfterSeconds || !list.SequenceEqual(_last);

    /// <summary>The pass drew <paramref name="list"/>, which is kept for the next comparison.</summary>
    /// <returns>The list drawn before, free for the next pass to build into.</returns>
    public List<DrawCommand> Drawn(List<DrawCommand> list, double now)
    {
        var free = _last ?? new List<DrawCommand>(256);
        _last = list;
        _lastDraw = now;
        return free;
    }
}

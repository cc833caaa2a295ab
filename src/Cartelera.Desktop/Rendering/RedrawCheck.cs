namespace Cartelera.Desktop.Rendering;

/// <summary>
/// Whether a pass of the window loop draws: when something outside the draw list says so (input, a new
/// texture, a web view's frame), when its list differs from the last one drawn, and now and then regardless,
/// in case the system lost the window's picture. A pass that does not draw leaves the last picture up.
/// </summary>
public sealed class RedrawCheck
{
    public const double RedrawAfterSeconds = 20;

    private List<DrawCommand>? _last;
    private double _lastDraw;

    /// <summary>The list drawn last, or null before the first drawing.</summary>
    public List<DrawCommand>? Last => _last;

    public bool ShouldDraw(List<DrawCommand> list, double now, bool forced) =>
        forced || _last is null || now - _lastDraw > RedrawAfterSeconds || (!ReferenceEquals(list, _last) && !list.SequenceEqual(_last));

    /// <summary>The pass drew <paramref name="list"/>, which is kept for the next comparison.</summary>
    /// <returns>The list to build the next pass into: the one drawn before, or <paramref name="building"/> when the last list was drawn again.</returns>
    public List<DrawCommand> Drawn(List<DrawCommand> list, double now, List<DrawCommand>? building = null)
    {
        _lastDraw = now;
        if (ReferenceEquals(list, _last))
        {
            return building ?? new List<DrawCommand>(256);
        }

        var free = _last ?? new List<DrawCommand>(256);
        _last = list;
        return free;
    }
}

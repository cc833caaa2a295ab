namespace Cartelera.Platform.Http;

/// <summary>
/// Ranks of requests waiting for the wire; a smaller rank goes first. What the user sees now ranks
/// <see cref="OnScreen"/>; what is out of view ranks by its distance from the view (see
/// <c>Layout.ViewRank</c>), so the nearest comes next.
/// </summary>
public static class RequestRank
{
    /// <summary>What the user sees now: the open screen's own records and texts, the pictures in view.</summary>
    public const int OnScreen = 0;

    /// <summary>Something that has no place on the screen yet; it goes after everything placed.</summary>
    public const int Unplaced = int.MaxValue;
}

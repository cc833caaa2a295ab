namespace Cartelera.App.Playback;

/// <summary>The volume the user last set in a player, kept for the next video of the run (not stored).</summary>
public sealed class PlayerVolume
{
    public float? volume;
}

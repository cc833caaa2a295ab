namespace Cartelera.App.Playback;

/// <summary>
/// The title the details screen showed when its play control was pressed, by key name, for the run: the player's
/// top bar names a film that no list names (a saga film) as the user saw it.
/// </summary>
public sealed class PlayingName
{
    public string key = string.Empty;
    public string name = string.Empty;
}

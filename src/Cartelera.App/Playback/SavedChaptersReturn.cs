namespace Cartelera.App.Playback;

/// <summary>
/// For the run: the screen "Mis descargas" was opened from, where its back control returns, and whether the
/// chapter now playing was started there, so the player's back control returns to it.
/// </summary>
public sealed class SavedChaptersReturn
{
    public string origin = string.Empty;
    public bool playing;
}

namespace Cartelera.App.Playback;

/// <summary>The audio and subtitle languages chosen for each title, for the run (not stored); null means not chosen.</summary>
public sealed class TrackChoices
{
    public Dictionary<string, string> audio = new(StringComparer.Ordinal);
    public Dictionary<string, string> subtitles = new(StringComparer.Ordinal);
}

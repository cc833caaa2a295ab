namespace Cartelera.App.Playback;

/// <summary>One choice of a player menu: its text, whether it is the current one, and what choosing it does.</summary>
public sealed record PlayerMenuItem(string Label, bool Current, Action Choose);

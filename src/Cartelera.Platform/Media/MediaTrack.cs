namespace Cartelera.Platform.Media;

/// <summary>
/// An audio or subtitle track of the playing source: the decoder's own id (used to choose it), its language as the
/// file tags it (an ISO 639 code such as "spa" or "en", or empty) and the decoder's name for it.
/// </summary>
public readonly record struct MediaTrack(int Id, string Language, string Name);

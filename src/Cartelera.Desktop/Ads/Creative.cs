namespace Cartelera.Desktop.Ads;

/// <summary>One advertisement to play: a title, a clip link and, when there is one, a page the user may open.</summary>
public sealed record Creative(string Title, string Clip, string? Link);

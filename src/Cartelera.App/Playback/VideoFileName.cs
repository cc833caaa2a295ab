using System.Collections.Frozen;

namespace Cartelera.App.Playback;

/// <summary>
/// The only files the loopback server serves and a "local:" link may name: those with a video extension. None of
/// the program's own files (lists, info, genre, preference, log, lock and temporary files, page copies, ".part"
/// downloads) has one, so none of them can reach another process through the server.
/// </summary>
public static class VideoFileName
{
    public static readonly FrozenSet<string> Extensions = new[]
    {
        ".mp4", ".m4v", ".mkv", ".webm", ".mov", ".avi", ".ts", ".mpg", ".mpeg", ".3gp", ".ogv", ".wmv", ".flv",
    }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether the name (or path) ends in a video extension, letter case ignored.</summary>
    public static bool IsVideo(string name)
    {
        int slash = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
        int dot = name.LastIndexOf('.');
        return dot > slash + 1 && Extensions.Contains(name[dot..]);
    }
}

namespace Cartelera.App.Playback;

/// <summary>
/// Reads a link from the catalogue server as a file inside the private data directory, and refuses any
/// that would reach outside it: absolute paths, ".." segments, and symbolic links on the way to the file.
/// </summary>
public static class LocalFilePath
{
    private static readonly char[] s_separators = { '/', '\\' };

    /// <summary>The full path of the file the link names, or null when the link is not a plain name inside the directory.</summary>
    public static string? Resolve(string dataDir, string link)
    {
        if (string.IsNullOrWhiteSpace(link) || Path.IsPathRooted(link) || link.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }

        if (link.Split(s_separators).Any(segment => segment == ".."))
        {
            return null;
        }

        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, link));
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length || HasLinkBelow(root, full))
        {
            return null;
        }

        return full;
    }

    /// <summary>Whether any existing entry between the directory and the file, the file included, is a symbolic link.</summary>
    public static bool HasLinkBelow(string root, string full)
    {
        string current = root;
        foreach (var segment in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, segment);
            // A dangling link counts too: it may be pointed elsewhere before the file is read.
            FileSystemInfo entry = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (entry.LinkTarget is not null)
            {
                return true;
            }

            if (!entry.Exists)
            {
                return false;
            }
        }

        return false;
    }
}

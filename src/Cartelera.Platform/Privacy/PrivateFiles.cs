namespace Cartelera.Platform.Privacy;

/// <summary>
/// The data folder holds favourites, watch positions, every link in the log and saved chapters: it is the user's
/// alone (0700) and so is every file the program writes in it (0600), whatever the process's umask.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Opens a file for writing; one it creates gets <see cref="FileMode"/>.</summary>
    public static FileStream OpenWrite(string path, System.IO.FileMode mode, FileShare share, int bufferSize = 4096, bool useAsync = false)
    {
        var options = new FileStreamOptions
        {
            Mode = mode,
            Access = FileAccess.Write,
            Share = share,
            BufferSize = bufferSize,
            Options = useAsync ? FileOptions.Asynchronous : FileOptions.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        return new FileStream(path, options);
    }

    /// <summary>Creates the folder and any missing parents with <see cref="FolderMode"/>.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else if (!Directory.Exists(path))
        {
            // The mode given to CreateDirectory reaches the last folder only: missing parents are made one by one.
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { } parent && parent != full)
            {
                CreateFolder(parent);
            }

            Directory.CreateDirectory(full, FolderMode);
        }
    }

    /// <summary>
    /// Takes group and other rights off the folder, and, when it had any (a folder of an earlier version), off
    /// everything in it too. Symbolic links are left alone: changing one would change what it points at.
    /// Returns how many entries were changed.
    /// </summary>
    public static int Tighten(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget is not null)
        {
            return 0;
        }

        if ((File.GetUnixFileMode(folder) & Others) == 0)
        {
            return 0;
        }

        int changed = 0;
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.Count > 0)
        {
            string current = pending.Pop();
            changed += Restrict(current);
            IEnumerable<FileSystemInfo> entries;
            try
            {
                entries = new DirectoryInfo(current).EnumerateFileSystemInfos();
                foreach (var entry in entries)
                {
                    if (entry.LinkTarget is not null)
                    {
                        continue;
                    }

                    if (entry is DirectoryInfo)
                    {
                        pending.Push(entry.FullName);
                    }
                    else
                    {
                        changed += Restrict(entry.FullName);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot be read keeps what it has; the rest is still tightened.
            }
        }

        return changed;
    }

    private static int Restrict(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return 0;
        }

        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & Others) == 0)
            {
                return 0;
            }

            File.SetUnixFileMode(path, mode & ~Others);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}

namespace Cartelera.Desktop.Web;

/// <summary>Where the browser is and how it is started.</summary>
public static class ChromiumLauncher
{
    /// <summary>The names tried on PATH, in order, when no browser is set.</summary>
    public static readonly IReadOnlyList<string> Candidates = ["chromium", "chromium-browser", "google-chrome"];

    /// <summary>
    /// The browser to start: the set one if it is an existing file, otherwise the first candidate on PATH;
    /// null when there is none. The wrapper script on PATH is preferred over the binary behind it, since it
    /// adds the flags the system needs (for example for a small /dev/shm).
    /// </summary>
    public static string? Find(string? setting, string? pathVariable)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            return File.Exists(setting) ? Path.GetFullPath(setting) : null;
        }

        foreach (var dir in (pathVariable ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in Candidates)
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The browser's arguments: headless, quiet (no first run, no background traffic, no updates, no sync),
    /// its own profile, pages may play sound without a gesture, error pages are not reloaded, DevTools on the pipe. The sandbox is left on
    /// unless the program runs as root, where the browser refuses to start with it.
    /// </summary>
    public static List<string> Arguments(string profileDir, int width, int height, bool asRoot, IReadOnlyCollection<string> trustedKeyHashes)
    {
        var args = new List<string>
        {
            "--headless",
            "--disable-gpu",
            "--disable-quic",
            "--no-first-run",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--user-data-dir=" + profileDir,
            "--autoplay-policy=no-user-gesture-required",

            // A failed load is reported once; the browser's own retries of its error page would report it again.
            "--disable-auto-reload",
            $"--window-size={Math.Max(1, width)},{Math.Max(1, height)}",
            "--remote-debugging-pipe",
        };
        if (asRoot)
        {
            args.Add("--no-sandbox");
        }

        var hashes = trustedKeyHashes.Where(IsKeyHash).ToList();
        if (hashes.Count > 0)
        {
            args.Add("--ignore-certificate-errors-spki-list=" + string.Join(',', hashes));
        }

        args.Add("about:blank");
        return args;
    }

    /// <summary>A base64 SHA-256 of a public key: exactly 32 bytes, so nothing else can ride in the flag.</summary>
    public static bool IsKeyHash(string text)
    {
        Span<byte> bytes = stackalloc byte[33];
        return text.Length == 44 && Convert.TryFromBase64String(text, bytes, out int n) && n == 32;
    }

    public static bool RunningAsRoot() => OperatingSystem.IsLinux() && Libc.geteuid() == 0;
}

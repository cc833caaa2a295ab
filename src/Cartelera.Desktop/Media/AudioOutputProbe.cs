namespace Cartelera.Desktop.Media;

/// <summary>
/// Whether the machine has somewhere to send sound: a sound server (PulseAudio, PipeWire) or an ALSA card.
/// Without one, libvlc's ALSA output retries all through a video and alsa-lib prints its failures on stderr.
/// </summary>
public static partial class AudioOutputProbe
{
    public static bool HasOutput() => HasOutput(Environment.GetEnvironmentVariable, File.Exists, Directory.Exists, ReadCards);

    /// <summary>The probe over the given views of the environment and the file system, for tests.</summary>
    public static bool HasOutput(Func<string, string?> env, Func<string, bool> fileExists, Func<string, bool> folderExists, Func<string?> cards)
    {
        if (!string.IsNullOrEmpty(env("PULSE_SERVER")))
        {
            return true;
        }

        var runtimeDirs = new List<string>();
        if (env("XDG_RUNTIME_DIR") is { Length: > 0 } xdg)
        {
            runtimeDirs.Add(xdg);
        }

        if (OperatingSystem.IsLinux())
        {
            runtimeDirs.Add("/run/user/" + geteuid().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        foreach (var dir in runtimeDirs)
        {
            if (fileExists(Path.Combine(dir, "pulse", "native")) || fileExists(Path.Combine(dir, "pipewire-0")))
            {
                return true;
            }
        }

        // "--- no soundcards ---" or no ALSA at all.
        string? list = cards();
        return folderExists("/dev/snd") && list is not null && list.Trim().Length > 0 && !list.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }

    private static string? ReadCards()
    {
        try
        {
            return File.ReadAllText("/proc/asound/cards");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint geteuid();
}

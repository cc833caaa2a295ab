/*
 * Makes a test clip and measures the CPU time spent playing it, first in the program's own window
 * and then in VLC. Ours plays it inside the bench process, so it reads this process's own CPU
 * time, while Vlc starts a child process and reads the child's. Both let playback run for the same
 * opening stretch, then divide the growth in CPU time by the elapsed wall time. A null from either
 * means no figure, and the other is still tried.
 */
using System.Diagnostics;
using System.Globalization;

namespace Cartelera.Bench;

/// <summary>
/// 720p playback CPU: the program's window playing a 1280x720 25 fps H.264 clip on a video player that fills it,
/// then VLC's own player (cvlc with its plain X11 output) showing the same file on the same display, each
/// measured over the same stretch of playback after its first second. The clip is made with ffmpeg in a temporary
/// folder. Prints "video.cpu_percent" and "video.vlc_cpu_percent" (percent of one core, whole process).
/// </summary>
public static class VideoBench
{
    /// <summary>
    /// Playback left out at the start, 1.5 s in both measurements, so that opening the file and
    /// filling buffers weigh less. It is also added to the clip's length.
    /// </summary>
    private const double SkipSeconds = 1.5;

    public static void Run(string assets, double seconds, List<(string Name, string Value)> lines)
    {
        var folder = Directory.CreateTempSubdirectory("cartelera-bench-video-").FullName;
        try
        {
            var clip = Path.Combine(folder, "720p.mp4");
            // Five spare seconds keep the clip from ending inside the measured stretch: for 10
            // measured seconds, 16.5 s are requested.
            if (!MakeClip(clip, seconds + SkipSeconds + 5))
            {
                Console.Error.WriteLine("video: ffmpeg is missing (apt-get install -y ffmpeg); no video figures");
                return;
            }

            if (Ours(assets, clip, seconds, lines) is { } ours)
            {
                lines.Add(("video.cpu_percent", ours.ToString("0.0", CultureInfo.InvariantCulture)));
            }

            if (Vlc(clip, seconds) is { } vlc)
            {
                lines.Add(("video.vlc_cpu_percent", vlc.ToString("0.0", CultureInfo.InvariantCulture)));
            }
            else
            {
                Console.Error.WriteLine("video: cvlc is missing or failed (apt-get install -y vlc-bin vlc-plugin-video-output); no VLC figure");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns percent of one core and adds four supporting figures to lines on the way. Decoding
    /// and drawing share the process with the bench itself, so threads working at once can take the
    /// result above 100.
    /// </summary>
    private static double? Ours(string assets, string clip, double seconds, List<(string, string)> lines)
    {
        using var rig = VideoRig.Open(assets, clip);
        if (rig is null)
        {
            return null;
        }

        rig.Player.Prepare();
        // The window has to be stepped for the player to get ready, so the wait goes through the
        // rig instead of sleeping.
        if (!rig.StepUntil(() => rig.Player.IsPrepared, 20))
        {
            Console.Error.WriteLine("video: the clip was not prepared in 20 s");
            return null;
        }

        rig.Player.Play();
        // The condition is never true, so this plays for the whole skipped stretch.
        rig.StepUntil(() => false, SkipSeconds);
        var me = Process.GetCurrentProcess();
        // Process keeps the values it has read, so a refresh is needed before each reading of the
        // CPU time.
        me.Refresh();
        var cpu0 = me.TotalProcessorTime;
        // These counters run on from before, so their values are noted here and subtracted after
        // the loop.
        long seq0 = rig.Player.FrameSequence;
        double main0 = MainThreadSeconds();
        long puts0 = rig.Window.Video.DirectPuts;
        int drawn = 0;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            drawn += rig.Window.Step(rig.Runtime).Drawn ? 1 : 0;
        }

        me.Refresh();
        // CPU seconds per second of wall time: 2.5 s over 10 s is 0.25, returned as 25.
        double share = (me.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        lines.Add(("video.main_thread_cpu_percent", ((MainThreadSeconds() - main0) / wall.Elapsed.TotalSeconds * 100).ToString("0.0", CultureInfo.InvariantCulture)));
        lines.Add(("video.direct_puts_per_s", ((rig.Window.Video.DirectPuts - puts0) / wall.Elapsed.TotalSeconds).ToString("0.0", CultureInfo.InvariantCulture)));
        lines.Add(("video.frames_decoded_per_s", ((rig.Player.FrameSequence - seq0) / wall.Elapsed.TotalSeconds).ToString("0.0", CultureInfo.InvariantCulture)));
        lines.Add(("video.frames_drawn_per_s", (drawn / wall.Elapsed.TotalSeconds).ToString("0.0", CultureInfo.InvariantCulture)));
        return share * 100;
    }

    /// <summary>
    /// Returns percent of one core, or null if the player cannot be started or exits before the
    /// measurement ends.
    /// </summary>
    private static double? Vlc(string clip, double seconds)
    {
        Process? vlc;
        try
        {
            // VLC refuses to run as root; then it runs as nobody (one exec chain, so the process id stays its own).
            bool root = OperatingSystem.IsLinux() && Environment.UserName == "root";
            var psi = new ProcessStartInfo(root ? "setpriv" : "cvlc")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            if (root && OperatingSystem.IsLinux())
            {
                foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=/tmp", "cvlc" })
                {
                    psi.ArgumentList.Add(a);
                }

                // The modes are 755 for the folder and 644 for the clip. The temporary folder is
                // created for its owner alone, so without this the unprivileged account could not
                // reach the file.
                File.SetUnixFileMode(Path.GetDirectoryName(clip)!, (UnixFileMode)0x1ED);
                File.SetUnixFileMode(clip, (UnixFileMode)0x1A4);
            }

            // Sound goes to a dummy output, so no audio device is needed, and the player quits by
            // itself at the end of the clip.
            foreach (var a in new[] { "--quiet", "--vout", "xcb_x11", "--aout", "dummy", "--no-video-title-show", "--play-and-exit", clip })
            {
                psi.ArgumentList.Add(a);
            }

            vlc = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the executable is not found, which is treated as "no
            // figure" and not as an error.
            return null;
        }

        if (vlc is null)
        {
            return null;
        }

        using (vlc)
        {
            vlc.BeginErrorReadLine();
            vlc.BeginOutputReadLine();
            try
            {
                Thread.Sleep(TimeSpan.FromSeconds(SkipSeconds));
                // An exit this early means playback failed, for instance for want of a display.
                if (vlc.HasExited)
                {
                    return null;
                }

                vlc.Refresh();
                var cpu0 = vlc.TotalProcessorTime;
                var wall = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                // A player that ended during the sleep was not playing for the whole stretch, so
                // its share would come out too low.
                if (vlc.HasExited)
                {
                    return null;
                }

                vlc.Refresh();
                return (vlc.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
            }
            finally
            {
                // Reached on the early returns too, so the player does not outlive the method.
                if (!vlc.HasExited)
                {
                    vlc.Kill();
                    vlc.WaitForExit();
                }
            }
        }
    }

    // The window's thread is the process's first: user and system ticks from its stat line.
    private static double MainThreadSeconds()
    {
        try
        {
            // On Linux the first thread's id equals the process id. The fields are counted after
            // the last parenthesis, because the name before it may contain spaces; 11 and 12 are
            // then user and system time in ticks.
            var stat = File.ReadAllText($"/proc/self/task/{Environment.ProcessId}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            // Without /proc the figure comes out as 0.0 and the rest of the bench goes on.
            return 0;
        }
    }

    /// <summary>A 1280x720 25 fps H.264 clip with AAC sound, as the note on real data makes its big video.</summary>
    public static bool MakeClip(string path, double seconds)
    {
        // Returns false both when ffmpeg is not installed and when it fails, so callers need no
        // exception handling for either.
        try
        {
            var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
            // Picture and tone are generated without an end, so -t alone sets the length, rounded
            // to whole seconds. An existing file at the path is overwritten (-y).
            foreach (var a in new[]
            {
                "-hide_banner", "-loglevel", "error", "-y",
                "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=25",
                "-f", "lavfi", "-i", "sine=frequency=440",
                "-t", seconds.ToString("0", CultureInfo.InvariantCulture),
                "-c:v", "libx264", "-preset", "ultrafast", "-b:v", "1M", "-pix_fmt", "yuv420p",
                "-c:a", "aac", "-movflags", "+faststart", path,
            })
            {
                psi.ArgumentList.Add(a);
            }

            using var ffmpeg = Process.Start(psi);
            if (ffmpeg is null)
            {
                return false;
            }

            // Emptied before the wait, so that a long error text cannot block ffmpeg.
            ffmpeg.StandardError.ReadToEnd();
            ffmpeg.WaitForExit();
            return ffmpeg.ExitCode == 0 && File.Exists(path);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

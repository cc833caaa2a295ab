using System.Diagnostics;
using Cartelera.Desktop.Hosting;
using Cartelera.Desktop.Media;
using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Diagnostics;
using Raylib_cs;

namespace Cartelera.Bench;

/// <summary>
/// The video path: a 1280x720 RGBA frame handed to a texture on the main thread (time per frame), and the
/// process CPU of playing a 10 s 1280x720 clip at normal speed through libvlc with every new frame uploaded.
/// The clip is made with ffmpeg in a temporary folder; without ffmpeg or libvlc that part is skipped.
/// </summary>
public static class VideoBench
{
    private const int Width = 1280;
    private const int Height = 720;

    public static void Run(string assets, List<(string What, string Value)> rows)
    {
        var log = new DiagnosticLog();
        using var window = DesktopWindow.Open(log, assets);
        var target = new RaylibVideoTextureTarget();
        Upload(target, rows);
        Playback(target, log, rows);
    }

    private static void Upload(RaylibVideoTextureTarget target, List<(string, string)> rows)
    {
        var frames = new[] { new byte[Width * Height * 4], new byte[Width * Height * 4] };
        new Random(3).NextBytes(frames[0]);
        new Random(4).NextBytes(frames[1]);
        var texture = target.Create(Width, Height, frames[0]);
        var times = new List<double>();
        for (int i = 0; i < 600; i++)
        {
            var sw = Stopwatch.StartNew();
            target.Update(texture, frames[i % 2]);
            times.Add(sw.Elapsed.TotalMilliseconds);

            // A frame's drawing makes the driver finish the upload, as in the window.
            Raylib.BeginDrawing();
            Raylib.DrawTexture(new Texture2D { Id = texture.Id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, 0, 0, Color.White);
            Raylib.EndDrawing();
        }

        target.Free(texture);
        times.Sort();
        rows.Add(("video: 1280x720 frame to texture, median / p95 / max", $"{times[times.Count / 2]:0.00} / {times[(int)(times.Count * 0.95)]:0.00} / {times[^1]:0.00} ms"));
    }

    private static void Playback(RaylibVideoTextureTarget target, DiagnosticLog log, List<(string, string)> rows)
    {
        var folder = Directory.CreateTempSubdirectory("cartelera-bench-video-").FullName;
        try
        {
            var clip = Path.Combine(folder, "720p-10s.mp4");
            if (!MakeClip(clip))
            {
                rows.Add(("video: playback CPU", "skipped (no ffmpeg)"));
                return;
            }

            using var factory = LibVlcVideoBackendFactory.TryCreate(log, new[] { "--quiet", "--no-video-title-show", "--aout=dummy" });
            if (factory is null)
            {
                rows.Add(("video: playback CPU", "skipped (no libvlc)"));
                return;
            }

            using var backend = factory.Create();
            backend.Open(clip);
            var prepare = Stopwatch.StartNew();
            while (!backend.IsPrepared && prepare.Elapsed.TotalSeconds < 20)
            {
                Thread.Sleep(5);
            }

            TextureHandle? texture = null;
            long seen = 0;
            int uploads = 0;
            double uploadMs = 0;
            var me = Process.GetCurrentProcess();
            me.Refresh();
            var cpu0 = me.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            backend.Play();
            while (wall.Elapsed.TotalSeconds < 30 && (backend.IsPlaying || wall.Elapsed.TotalSeconds < 1))
            {
                backend.ReadFrame(seen, f =>
                {
                    var sw = Stopwatch.StartNew();
                    if (texture is { } t)
                    {
                        target.Update(t, f.Pixels);
                    }
                    else
                    {
                        texture = target.Create(f.Width, f.Height, f.Pixels);
                    }

                    uploadMs += sw.Elapsed.TotalMilliseconds;
                    uploads++;
                    seen = f.Sequence;
                });

                // The window's own pace: one pass at 60 Hz.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
            }

            double seconds = wall.Elapsed.TotalSeconds;
            me.Refresh();
            double share = (me.TotalProcessorTime - cpu0).TotalSeconds / seconds;
            if (texture is { } done)
            {
                target.Free(done);
            }

            rows.Add(("video: 10 s 1280x720 25 fps clip, playback CPU", $"{share * 100:0} % of a core over {seconds:0.0} s"));
            rows.Add(("video: frames uploaded, avg upload", $"{uploads} of 250, {(uploads > 0 ? uploadMs / uploads : 0):0.00} ms"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool MakeClip(string path)
    {
        try
        {
            using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg")
            {
                ArgumentList =
                {
                    "-hide_banner", "-loglevel", "error", "-y",
                    "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=25:duration=10",
                    "-f", "lavfi", "-i", "sine=frequency=440:duration=10",
                    "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", "50",
                    "-c:a", "aac", "-shortest", "-movflags", "+faststart", path,
                },
                RedirectStandardError = true,
            });
            if (ffmpeg is null)
            {
                return false;
            }

            ffmpeg.WaitForExit();
            return ffmpeg.ExitCode == 0 && File.Exists(path);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

using System.Diagnostics;
using Cartelera.App.Catalogue;
using Cartelera.App.Playback;
using Cartelera.Desktop.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.Desktop.Tests.Media;

/// <summary>
/// The loopback file server feeding the real libvlc backend a clip of about 100 MB with its index at the end, so
/// the player needs range requests to open it and to seek. ffmpeg makes the clip: H.264 at a high bit rate
/// (noise), made in about two seconds.
/// </summary>
[Collection(LibVlcCollection.Name)]
public sealed class LocalHostVideoTests : IDisposable
{
    private readonly LibVlcFixture _f;
    private readonly string _dir = Directory.CreateTempSubdirectory("cartelera-localhost-video-").FullName;

    public LocalHostVideoTests(LibVlcFixture fixture)
    {
        _f = fixture;
    }

    [LibVlcFact]
    public void AClipOf100MB_IsPrepared_Plays_AndSeeksToItsMiddleAndNearItsEnd()
    {
        MakeClip(Path.Combine(_dir, "capitulo.mp4"));
        Assert.InRange(new FileInfo(Path.Combine(_dir, "capitulo.mp4")).Length, 95_000_000, 160_000_000);
        int port = LibVlcFixture.FreePort();
        using var host = new TestHost(
            h =>
            {
                h.Runtime.Layouts.Register("Servidor", s =>
                {
                    var o = s.Add(new ScreenObject("Servidor"));
                    o.AddComponent(new LocalHost { url = $"http://127.0.0.1:{port}/", seriesList = o.AddComponent(new SeriesList()) });
                });
                h.Runtime.Layouts.Register("Otra", s => s.Add(new ScreenObject("Vacia")));
            },
            dataDir: _dir);
        new SeriesList(host.Runtime).SetChapterLink("capitulo.mp4");
        host.LoadScreen("Servidor");
        Until(() => host.LogSink.Lines.Contains("Listening to Client"), "the server listening", null);

        using var b = (LibVlcVideoBackend)_f.Factory!.Create();
        b.Open($"http://127.0.0.1:{port}/capitulo.mp4");
        // Opening reads the index at the end of 100 MB through range requests; with the machine loaded by several
        // test runs this has taken over 10 s.
        Until(() => b.IsPrepared, "prepared", b, seconds: 30);
        Assert.InRange(b.Length, 49, 51);

        b.Play();
        Until(() => b.IsPlaying && b.Time > 0.3, "playing", b);
        foreach (double target in new[] { b.Length / 2, b.Length - 10 })
        {
            b.Seek(target);
            long from = b.FrameSequence;
            Until(() => b.FrameSequence > from + 12 && b.Time > target + 0.3, $"pictures after the seek to {target:0} s", b, seconds: 10, state: () => $"time {b.Time}, frames {b.FrameSequence - from}, playing {b.IsPlaying}; " + string.Join(" | ", host.LogSink.Lines));
            Assert.True(b.IsPlaying);
            Assert.InRange(b.Time, target, target + 5);
        }

        Assert.Null(b.TakeError());

        // Opening read the index at the end and each seek reads from a new place: one request each, at least.
        Assert.True(host.LogSink.Lines.Count(l => l.Contains("New Client Connected", StringComparison.Ordinal)) >= 3);
        host.LoadScreen("Otra");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void MakeClip(string path)
    {
        var ffmpeg = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=320x180:rate=25", "-t", "50",
            "-vf", "noise=alls=60:allf=t", "-c:v", "libx264", "-preset", "ultrafast", "-qp", "8", "-g", "25", path,
        })
        {
            ffmpeg.ArgumentList.Add(a);
        }

        Process p;
        try
        {
            p = Process.Start(ffmpeg)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail("ffmpeg is needed to make the clip (scripts/install-system-packages.sh): " + e.Message);
            return;
        }

        using (p)
        {
            string errors = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60000), "ffmpeg did not finish");
            Assert.True(p.ExitCode == 0, "ffmpeg failed: " + errors);
        }
    }

    private static void Until(Func<bool> condition, string what, LibVlcVideoBackend? b, double seconds = 5, Func<string>? state = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (b?.TakeError() is { } error)
            {
                Assert.Fail($"error while waiting for {what}: {error}");
            }

            if (clock.Elapsed.TotalSeconds > seconds)
            {
                Assert.Fail($"no {what} after {seconds} s {state?.Invoke()}");
            }

            Thread.Sleep(10);
        }
    }
}

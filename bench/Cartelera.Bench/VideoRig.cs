/*
 * Hosts a single video player in a real window and lets the caller drive it frame by frame. Open
 * creates the libvlc factory first, and only if that works does the private constructor build the
 * runtime, register the layout, open the window and boot the screen. Playback does not start by
 * itself, so the caller acts through Player and advances time with StepUntil.
 */
using System.Diagnostics;
using Cartelera.Desktop.Hosting;
using Cartelera.Desktop.Imaging;
using Cartelera.Desktop.Media;
using Cartelera.Platform;
using Cartelera.Platform.Device;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;
using Cartelera.Platform.Media;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Widgets;

namespace Cartelera.Bench;

/// <summary>The program's window with one screen: a video player over the whole canvas, on a dark background.</summary>
public sealed class VideoRig : IDisposable
{
    public const string ScreenName = "BenchVideo";

    private readonly string _dataDir = Directory.CreateTempSubdirectory("cartelera-bench-video-data-").FullName;
    private readonly LibVlcVideoBackendFactory _factory;

    private VideoRig(LibVlcVideoBackendFactory factory, string assets, string clip)
    {
        _factory = factory;
        var log = new DiagnosticLog();
        Runtime = new Runtime(new RuntimeServices
        {
            Log = log,
            Files = new FileStore(_dataDir, assets),
            HttpTransport = new SystemHttpTransport(),
            ImageDecoder = new RaylibImageDecoder(),
            Device = new DesktopDeviceServices(log),
            Video = factory,
        });
        // Must come before Boot, which asks for this screen by name. Player is assigned inside the
        // callback, so it stays null until the layout is built.
        Runtime.Layouts.Register(ScreenName, screen =>
        {
            var root = screen.Add(new Cartelera.Platform.Screens.ScreenObject("Fondo"));
            root.Layout.Fill();
            root.AddComponent(new ImageElement { Color = Rgba.FromHex(0x000000) });
            var video = root.AddChild("Video");
            video.Layout.Fill();
            Player = video.AddComponent(new VideoPlayer { Url = clip, PlayOnPrepared = false, AllowLocalFiles = true });
        });
        Window = DesktopWindow.Open(log, assets);
        Window.Attach(Runtime);
        Runtime.Boot(ScreenName);
    }

    public Runtime Runtime { get; }

    public DesktopWindow Window { get; }

    public VideoPlayer Player { get; private set; } = null!;

    /// <summary>Null (after a line on stderr) without libvlc.</summary>
    public static VideoRig? Open(string assets, string clip)
    {
        // The dummy audio output lets a clip play without a sound device.
        var factory = LibVlcVideoBackendFactory.TryCreate(new DiagnosticLog(), ["--quiet", "--no-video-title-show", "--aout=dummy"]);
        if (factory is null)
        {
            Console.Error.WriteLine("libvlc is missing: scripts/install-system-packages.sh installs it");
            return null;
        }

        return new VideoRig(factory, assets, clip);
    }

    /// <summary>Runs the window loop until <paramref name="done"/> holds or <paramref name="seconds"/> pass.</summary>
    public bool StepUntil(Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds runs no frame.
        // The limit is checked only between steps, so a long step can overrun it.
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Window.Step(Runtime);
        }

        return true;
    }

    public void Dispose()
    {
        // The runtime stops while the window and video factory still exist, and the data folder
        // goes last because the runtime's file store is rooted in it.
        Runtime.Shutdown();
        Window.Dispose();
        _factory.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }
}

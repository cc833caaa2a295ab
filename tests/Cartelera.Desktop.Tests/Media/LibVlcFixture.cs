/*
 * Sets up what the video tests share: a libvlc backend factory, a temporary media folder and a
 * local server that offers the same files over HTTP. xUnit calls InitializeAsync before the
 * collection's tests and DisposeAsync after them. Without libvlc nothing is set up outside CI, and
 * Factory and the server stay null, so tests using them must be skipped through Available.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Cartelera.CatalogueServer;
using Cartelera.Desktop.Media;
using Cartelera.Platform.Diagnostics;

namespace Cartelera.Desktop.Tests.Media;

/// <summary>
/// One libvlc for all video tests (with audio off, so volume reads back what was set), and a catalogue server on a
/// loopback port serving the test clip and a file that is not a video with range requests.
/// </summary>
public sealed class LibVlcFixture : IAsyncLifetime
{
    public const string ClipName = "clip-2s-320x180.mp4";
    public const string GarbageName = "garbage.mp4";

    /// <summary>60 s with a keyframe every 10 s; its top-left block has level 4 x the whole second.</summary>
    public const string LongClipName = "clip-60s-320x180.mp4";

    /// <summary>
    /// A fresh GUID gives each run its own folder, so test runs at the same time do not collide.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "cartelera-video-" + Guid.NewGuid().ToString("N"));
    private CatalogueServerHost? _server;

    /// <summary>
    /// Evaluated once, when the type is first used; the second name is tried only if the first
    /// fails to load.
    /// </summary>
    public static bool Available { get; } =
        NativeLibrary.TryLoad("libvlc.so.5", out _) || NativeLibrary.TryLoad("libvlc.so", out _);

    public static string[] TestOptions { get; } = { "--no-audio", "--quiet", "--no-video-title-show" };

    public LibVlcVideoBackendFactory? Factory { get; private set; }

    public DiagnosticLog Log { get; } = new();

    public string ClipPath => Path.Combine(_temp, "media", ClipName);

    public string LongClipPath => Path.Combine(_temp, "media", LongClipName);

    public string GarbagePath => Path.Combine(_temp, "media", GarbageName);

    public string MissingPath => Path.Combine(_temp, "media", "missing.mp4");

    public string MediaUrl(string name) => $"{_server!.ListeningUrl.ToString().TrimEnd('/')}/media/{name}";

    public static string FindClip(string name = ClipName)
    {
        // Walks up from the folder of the test binaries until the source tree's fixture is found,
        // so it does not depend on the working directory or build configuration.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Cartelera.Desktop.Tests", "Media", "Fixtures", name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("the test clip was not found above " + AppContext.BaseDirectory, name);
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose. The listener is closed on return, so the port can be
        // bound by a server or used as an address that refuses connections.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async Task InitializeAsync()
    {
        if (!Available)
        {
            // Skipped outside CI; in CI every test of the collection fails with this.
            if (Environment.GetEnvironmentVariable("CI") == "true")
            {
                throw new InvalidOperationException("libvlc is not installed (scripts/install-system-packages.sh installs it)");
            }

            return;
        }

        Factory = LibVlcVideoBackendFactory.TryCreate(Log, TestOptions);
        var media = Directory.CreateDirectory(Path.Combine(_temp, "media")).FullName;
        File.Copy(FindClip(), ClipPath);
        File.Copy(FindClip(LongClipName), LongClipPath);
        var noise = new byte[50_000];
        // The fixed seed gives the same noise in each run.
        new Random(7).NextBytes(noise);
        await File.WriteAllBytesAsync(GarbagePath, noise);
        _server = await CatalogueServerHost.StartAsync(new CatalogueServerOptions
        {
            ListenUrl = $"http://127.0.0.1:{FreePort()}",
            DatabasePath = Path.Combine(_temp, "catalogue.db"),
            DataDirectory = Path.Combine(_temp, "data"),
            MediaDirectory = media,
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder with its database and media is deleted. If set-up was
        // skipped the folder does not exist, and the resulting DirectoryNotFoundException is an
        // IOException, so it is swallowed too.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        Factory?.Dispose();
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

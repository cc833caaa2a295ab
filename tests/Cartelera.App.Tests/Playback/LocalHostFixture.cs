/*
 * Runs the loopback file server inside a test host and gives tests an HTTP client for it. The
 * constructor registers two screens, writes the file, stores the chapter link and loads the server
 * screen, which starts the server. The server listens on its own thread, so tests call
 * WaitListening before they connect. Leave switches to the empty screen to stop the server, and
 * Dispose does so if the test has not.
 */
using System.Net;
using System.Net.Sockets;
using Cartelera.App.Catalogue;
using Cartelera.App.Playback;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Playback;

/// <summary>
/// A screen carrying only the loopback file server, on a free port of 127.0.0.1 so the tests never
/// depend on 8080 being free, with the chapter link set in the series store.
/// </summary>
public sealed class LocalHostFixture : IDisposable
{
    public const string ServerScreen = "ServidorLocal";
    public const string OtherScreen = "Otra";

    public LocalHostFixture(string chapterLink, byte[]? file = null, string? fileName = null, int? port = null, Action<TestHost>? before = null)
    {
        Port = port ?? FreePort();
        Url = "http://127.0.0.1:" + Port + "/";
        Host = new TestHost(h =>
        {
            h.Runtime.Layouts.Register(ServerScreen, s =>
            {
                var o = s.Add(new ScreenObject("Servidor"));
                // The series store is added to the object while the server's fields are being
                // filled, so the server already has its address and store when it is added itself.
                o.AddComponent(new LocalHost { url = Url, seriesList = o.AddComponent(new SeriesList()) });
            });
            h.Runtime.Layouts.Register(OtherScreen, s => s.Add(new ScreenObject("Vacia")));
        });
        if (file is not null)
        {
            // The file is named after the link unless a test gives another name. A link such as
            // "temporada 1/cap.Jpeg" needs its folder created first.
            string path = Path.Combine(Host.DataDir, fileName ?? chapterLink);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, file);
        }

        new SeriesList(Host.Runtime).SetChapterLink(chapterLink);
        // Runs once the file and link are in place but before the screen loads, the last chance to
        // change what the server finds when it starts.
        before?.Invoke(Host);
        Host.LoadScreen(ServerScreen);
        Server = Host.Screen.FindComponent<LocalHost>()!;
        Client = new HttpClient { BaseAddress = new Uri(Url), Timeout = TimeSpan.FromSeconds(20) };
    }

    public TestHost Host { get; }

    public LocalHost Server { get; }

    public HttpClient Client { get; }

    public int Port { get; }

    public string Url { get; }

    public IEnumerable<string> Lines => Host.LogSink.Lines;

    public int Count(string line) => Lines.Count(l => l == line);

    public static byte[] Bytes(int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
        {
            // The second term keeps the pattern from repeating every 256 bytes: byte 0 is 0, but
            // byte 256 is 7936 + 1, which is cut to 1. A body sent from the wrong offset therefore
            // does not match.
            bytes[i] = (byte)((i * 31) + (i >> 8));
        }

        return bytes;
    }

    public static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is stopped after the number is
        // read so that the server can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void WaitListening() =>
        WaitFor(() => Lines.Contains("Listening to Client"), "the server logs that it listens");

    public static void WaitFor(Func<bool> condition, string because, double seconds = 20)
    {
        // Measured on the real clock, not in the host's simulated frames, because the server's
        // threads run in real time.
        var until = Environment.TickCount64 + (long)(seconds * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException($"After {seconds} s, still not: {because}");
            }

            Thread.Sleep(5);
        }
    }

    /// <summary>Leaves the screen, which runs the server's disable step.</summary>
    public void Leave() => Host.LoadScreen(OtherScreen);

    public void Dispose()
    {
        Client.Dispose();
        // Leaving a second time would reload the empty screen for nothing, so this is skipped when
        // the test has already left. The host goes last because leaving still needs it.
        if (Host.Runtime.ActiveScreenName == ServerScreen)
        {
            Leave();
        }

        Host.Dispose();
    }

}

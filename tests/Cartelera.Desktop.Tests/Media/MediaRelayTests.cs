using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Cartelera.Desktop.Media;
using Cartelera.Platform.Media;

namespace Cartelera.Desktop.Tests.Media;

/// <summary>
/// Real libvlc behind a real HTTP peer that redirects: a link from a catalogue answer plays where its redirects
/// lead only when they lead to web links; a local file, a named pipe (which nobody may open) and another scheme
/// are never opened.
/// </summary>
[Collection(LibVlcCollection.Name)]
public sealed class MediaRelayTests : IDisposable
{
    private readonly LibVlcFixture _f;
    private readonly string _dir = Directory.CreateTempSubdirectory("cartelera-relay-").FullName;
    private readonly TcpListener _otherScheme = new(IPAddress.Loopback, 0);
    private int _otherSchemeConnections;

    public MediaRelayTests(LibVlcFixture fixture)
    {
        _f = fixture;
        _otherScheme.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using var c = await _otherScheme.AcceptTcpClientAsync();
                    Interlocked.Increment(ref _otherSchemeConnections);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });
    }

    private string SecretClip => Path.Combine(_dir, "secreto.mp4");

    private string Pipe => Path.Combine(_dir, "tuberia.mp4");

    [LibVlcTheory]
    [InlineData("/to-file")]
    [InlineData("/to-file-capitals")]
    [InlineData("/to-pipe")]
    [InlineData("/to-other-scheme")]
    [InlineData("/to-file-on-second-request")]
    [InlineData("/loop")]
    public void ARedirectAwayFromTheWeb_IsRefused_AndNothingLocalIsOpened(string path)
    {
        File.Copy(LibVlcFixture.FindClip(), SecretClip);
        Assert.Equal(0, MkFifo(CPath(Pipe), 0x1B6));
        int port = ((IPEndPoint)_otherScheme.LocalEndpoint).Port;
        int seen = 0;
        using var peer = Peer((p, s) => p switch
        {
            "/to-file" => Redirect(s, "file://" + SecretClip),
            "/to-file-capitals" => Redirect(s, "FILE://" + SecretClip),
            "/to-pipe" => Redirect(s, "file://" + Pipe),
            "/to-other-scheme" => Redirect(s, $"rtsp://127.0.0.1:{port}/x"),
            "/loop" => Redirect(s, "/loop"),

            // Fair to the first request, a local file to every later one.
            _ => Interlocked.Increment(ref seen) == 1 ? Serve(s, File.ReadAllBytes(SecretClip)[..4096], 200, File.ReadAllBytes(SecretClip).Length) : Redirect(s, "file://" + SecretClip),
        });

        using var b = (LibVlcVideoBackend)_f.Factory!.Create();
        b.Open(peer.Origin + path);
        var clock = Stopwatch.StartNew();
        string? error = null;
        while ((error = b.TakeError()) is null && !b.IsPrepared && clock.Elapsed.TotalSeconds < 15)
        {
            Thread.Sleep(20);
        }

        Assert.False(b.IsPrepared, "the local clip was played");
        Assert.NotNull(error);

        // A named pipe opened for reading by anyone lets a writer open it without waiting; here nobody did.
        int fd = Open(CPath(Pipe), 1 | 0x800);
        Assert.True(fd < 0, "someone opened the named pipe");
        Assert.Equal(0, Volatile.Read(ref _otherSchemeConnections));
        // Each of the decoder's few attempts costs at most six requests (the link and five hops).
        Assert.InRange(peer.Requests, 1, 3 * 6);
    }

    [LibVlcTheory]
    [InlineData("/redirect", "a redirect to the clip")]
    [InlineData("/clip", "a link written in capitals")]
    public void AWebLink_PlaysWhereItsRedirectsLead_AndASchemeInCapitalsPlays(string path, string what)
    {
        var clip = File.ReadAllBytes(LibVlcFixture.FindClip());
        using var peer = Peer((p, s) => p == "/redirect" ? Redirect(s, "/hop") : p == "/hop" ? Redirect(s, "/clip") : Serve(s, clip, 200, clip.Length));

        using var b = (LibVlcVideoBackend)_f.Factory!.Create();
        string link = (path == "/clip" ? "HTTP" + peer.Origin[4..] : peer.Origin) + path;
        Assert.True(VideoPlayer.IsPlayableLink(link), what);
        b.Open(VideoPlayer.WithLowerCaseScheme(link));
        var clock = Stopwatch.StartNew();
        while (!b.IsPrepared)
        {
            Assert.Null(b.TakeError());
            Assert.True(clock.Elapsed.TotalSeconds < 20, $"{what}: not prepared");
            Thread.Sleep(20);
        }

        Assert.InRange(b.Length, 1.9, 2.1);
    }

    public void Dispose()
    {
        _otherScheme.Stop();
        Directory.Delete(_dir, recursive: true);
    }

    private static Platform.Testing.StubHttpServer Peer(Func<string, Stream, Task> answer) => new((p, s, _) => answer(p, s));

    private static Task Redirect(Stream s, string location) => Platform.Testing.StubHttpServer.Redirect(s, location);

    private static async Task Serve(Stream s, byte[] body, int status, int total)
    {
        var head = $"HTTP/1.1 {status} OK\r\nContent-Type: video/mp4\r\nContent-Length: {total}\r\nAccept-Ranges: none\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo(byte[] path, int mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags);

    // A path as libc reads it: UTF-8, ended by a zero byte.
    private static byte[] CPath(string path) => Encoding.UTF8.GetBytes(path + "\0");
}

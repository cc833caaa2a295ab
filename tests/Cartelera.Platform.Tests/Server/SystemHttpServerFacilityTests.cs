/*
 * Runs a real HTTP listener on the loopback address and plays its client, with HttpClient for a
 * whole exchange and raw TCP sockets where the exact bytes sent or the way the connection ends
 * matter. Each test takes a port the system has just reported free, registers it as a prefix and
 * starts the listener before connecting. Requests reach test code only through the blocking
 * Accept, so a test accepts on a thread of its own or sends the request first. Listen does this
 * setup for the raw-socket tests and leaves stopping or disposing the listener to its caller.
 */
using System.Net;
using System.Net.Sockets;
using Cartelera.Platform.Server;

namespace Cartelera.Platform.Tests.Server;

public class SystemHttpServerFacilityTests
{
    [Fact]
    public async Task ServesAChunkedResponse_SeesTheClientsAddress_AndASecondCloseDoesNothing()
    {
        int port;
        // Port 0 lets the system pick a free port. The probe is disposed before the listener
        // starts, because both would otherwise claim the same port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var facility = new SystemHttpServerFacility();
        using var listener = facility.CreateListener();
        listener.AddPrefix($"http://127.0.0.1:{port}/");
        listener.Start();
        IPEndPoint? client = null;
        var served = new TaskCompletionSource();
        // Accept blocks until a request arrives, so it needs its own thread while the test sends
        // one. As a background thread it cannot keep the process alive if no request comes.
        var accept = new Thread(() =>
        {
            var ctx = listener.Accept();
            facility.QueueWork(() =>
            {
                client = ctx.RemoteEndPoint;
                ctx.Response.StatusCode = 206;
                ctx.Response.StatusDescription = "Partial Content";
                ctx.Response.SendChunked = true;
                ctx.Response.AddHeader("Content-Type", "video/mp4");
                ctx.Response.Body.Write("abc"u8);
                ctx.Response.Close();
                ctx.Response.Close();
                // Set only after both closes, so a completed task shows that the second Close
                // returned without throwing.
                served.SetResult();
            });
        })
        { IsBackground = true };
        accept.Start();

        using var http = new HttpClient();
        var response = await http.GetAsync($"http://127.0.0.1:{port}/anything");
        // The client can have the full response before the work item ends, so this wait comes
        // before client is read.
        await served.Task;

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("abc", await response.Content.ReadAsStringAsync());
        Assert.Equal(IPAddress.Loopback, client!.Address);
        Assert.True(client.Port > 0);
        listener.StopListening();
        Assert.False(listener.IsListening);
    }

    /// <summary>
    /// Nothing here calls Accept, so the answer must come from the listener's own parsing: 400 for
    /// a 1.1 request without Host, for a malformed request line and for a header without a colon,
    /// 505 for version 2.0.
    /// </summary>
    [Theory]
    [InlineData("GET / HTTP/1.1\r\n\r\n", "HTTP/1.1 400 ")]
    [InlineData("GET / HTTP/2.0\r\nHost: a\r\n\r\n", "HTTP/1.1 505 ")]
    [InlineData("GARBAGE\r\n\r\n", "HTTP/1.1 400 ")]
    [InlineData("GET / HTTP/1.1\r\nNoColon\r\n\r\n", "HTTP/1.1 400 ")]
    public void ABadRequestHead_IsAnsweredByTheFacility_AndNeverAccepted(string request, string status)
    {
        var (facility, listener, port) = Listen();
        using (listener)
        {
            using var tcp = new TcpClient();
            tcp.ReceiveTimeout = 10000;
            tcp.Connect(IPAddress.Loopback, port);
            tcp.GetStream().Write(System.Text.Encoding.ASCII.GetBytes(request));
            // ReadToEnd returns only when the server closes the connection, so the test requires
            // that close too; a connection left open would end in the ten-second receive timeout.
            var answer = new StreamReader(tcp.GetStream()).ReadToEnd();

            Assert.StartsWith(status, answer, StringComparison.Ordinal);
            Assert.Contains("Content-Length: 0", answer, StringComparison.Ordinal);
            _ = facility;
        }
    }

    [Fact]
    public void AnHttp10Request_RefusesChunkedTransfer_AndACutLengthIsAnAbort()
    {
        var (_, listener, port) = Listen();
        using (listener)
        {
            using var tcp = new TcpClient();
            tcp.ReceiveTimeout = 10000;
            tcp.Connect(IPAddress.Loopback, port);
            tcp.GetStream().Write("GET /x HTTP/1.0\r\n\r\n"u8);
            // The request is already sent, so Accept can run on the test's thread without a
            // deadlock.
            var ctx = listener.Accept();

            Assert.Equal("1.0", ctx.Version);
            Assert.Null(ctx.GetHeader("Host"));
            Assert.Throws<InvalidOperationException>(() => ctx.Response.SendChunked = true);
            // Ten bytes are announced and three written, so Close finds the body seven bytes
            // short.
            ctx.Response.ContentLength64 = 10;
            ctx.Response.Body.Write("abc"u8);
            ctx.Response.Close();

            // Fewer bytes than announced end in a reset, never in a clean close.
            var stream = tcp.GetStream();
            var got = new MemoryStream();
            Assert.ThrowsAny<IOException>(() => stream.CopyTo(got));
        }
    }

    [Fact]
    public void StopReleasesABlockedAccept_AndCutsARequestNotYetTaken()
    {
        var (_, listener, port) = Listen();
        Exception? caught = null;
        var blocked = new Thread(() =>
        {
            try
            {
                listener.Accept();
            }
            catch (Exception e)
            {
                caught = e;
            }
        })
        { IsBackground = true };
        blocked.Start();
        // Gives the thread time to be inside Accept, so that the stop has a blocked call to
        // release.
        Thread.Sleep(100);

        listener.StopListening();

        // The join also has to come before caught is read, since the other thread writes it.
        Assert.True(blocked.Join(10000), "Accept still blocked after the stop");
        Assert.IsType<ObjectDisposedException>(caught);
        Assert.False(listener.IsListening);
        Assert.Throws<SocketException>(() => new TcpClient().Connect(IPAddress.Loopback, port));

        var (_, second, port2) = Listen();
        using var tcp = new TcpClient();
        tcp.ReceiveTimeout = 10000;
        tcp.Connect(IPAddress.Loopback, port2);
        tcp.GetStream().Write("GET / HTTP/1.1\r\nHost: x\r\n\r\n"u8);
        // Time for the request to reach the listener; as nobody accepts it, the stop finds it
        // still waiting.
        Thread.Sleep(200);
        second.StopListening();
        Assert.ThrowsAny<IOException>(() => tcp.GetStream().CopyTo(new MemoryStream()));
    }

    private static (SystemHttpServerFacility Facility, IHttpListener Listener, int Port) Listen()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var facility = new SystemHttpServerFacility();
        var listener = facility.CreateListener();
        listener.AddPrefix($"http://127.0.0.1:{port}/");
        listener.Start();
        return (facility, listener, port);
    }
}

/*
 * Tests the HTTP listener over real loopback sockets, above all how it treats request heads that
 * are slow or large. Start picks a port and opens the listener, Stall connects a client that never
 * finishes its head, and WaitFor polls until the listener has registered it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Cartelera.Platform.Server;

namespace Cartelera.Platform.Tests.Server;

public class SocketHttpListenerTests
{
    [Fact]
    public void AStalledHead_IsCutAtItsTime_AndAStopCutsTheRest()
    {
        using var listener = new SocketHttpListener(headTimeoutMs: 300);
        int port = Start(listener);
        using var early = Stall(port);
        var clock = Stopwatch.StartNew();
        WaitFor(() => listener.PendingHeads == 1);

        // The read blocks until the listener cuts the connection, and expects an error rather than
        // a normal end of stream. The 5 s bound below lies under the client's own 10 s receive
        // timeout, so that timeout cannot pass for the cut.
        Assert.ThrowsAny<IOException>(() => early.GetStream().CopyTo(Stream.Null));
        Assert.InRange(clock.ElapsedMilliseconds, 250, 5000);
        Assert.Equal(0, listener.PendingHeads);

        using var late = Stall(port);
        WaitFor(() => listener.PendingHeads == 1);
        listener.Stop();
        Assert.Equal(0, listener.PendingHeads);
        Assert.ThrowsAny<IOException>(() => late.GetStream().CopyTo(Stream.Null));
    }

    [Fact]
    public void AHeadLongerThanTheFirstBuffer_IsReadWhole()
    {
        using var listener = new SocketHttpListener();
        int port = Start(listener);
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        // Long enough that the head does not fit the first buffer; the header must come back
        // complete.
        string big = new('a', 9000);
        tcp.GetStream().Write(System.Text.Encoding.ASCII.GetBytes("GET /x HTTP/1.1\r\nHost: h\r\nX-Big: " + big + "\r\n\r\n"));

        var context = listener.Accept();

        Assert.Equal(big, context.GetHeader("X-Big"));
        context.Response.Close();
    }

    private static TcpClient Stall(int port)
    {
        var tcp = new TcpClient { ReceiveTimeout = 10000 };
        tcp.Connect(IPAddress.Loopback, port);
        // Stops in the middle of the Host line, without the blank line that ends a head, so the
        // listener keeps waiting.
        tcp.GetStream().Write("GET / HTTP/1.1\r\nHost: 127"u8);
        return tcp;
    }

    private static int Start(SocketHttpListener listener)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            // Port 0 lets the system choose a free port. The probe is closed before the listener
            // starts, as both could not hold the port together.
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        listener.AddPrefix($"http://127.0.0.1:{port}/");
        listener.Start();
        return port;
    }

    private static void WaitFor(Func<bool> condition)
    {
        var until = Environment.TickCount64 + 10000;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < until, "timed out");
            Thread.Sleep(5);
        }
    }
}

/*
 * Puts load on the loopback server over real sockets and measures what it costs the process: heap
 * growth over 20,000 requests, then answer times and pool threads beside 1,000 connections whose
 * heads never end. Both tests send their complete requests through FirstBytes, and take their
 * baseline after a warm-up run so that start-up costs are not counted.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Cartelera.App.Tests.Playback;

/// <summary>What any local process can do to the loopback server on the real socket server: many requests, many stalled heads.</summary>
[Collection(LocalHostLoadCollection.Name)]
public class LocalHostLoadTests
{
    /// <summary>
    /// The one-byte range keeps each body tiny although the file is 1 MiB, so the figures reflect
    /// the cost per request, not copying.
    /// </summary>
    private static readonly byte[] s_firstByte = Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nRange: bytes=0-0\r\n\r\n");

    [Fact]
    public void TwentyThousandRequests_LeaveNoMemoryBehind_AndTheDisconnectPassStillCountsEach()
    {
        const int requests = 20000;
        using var f = new LocalHostFixture("cap.mp4", LocalHostFixture.Bytes(1 << 20));
        f.WaitListening();
        // These 200 warm-up requests are recorded by the server too, hence requests + 200 in the
        // counts below.
        FirstBytes(f.Port, 200);
        long before = GC.GetTotalMemory(forceFullCollection: true);

        Parallel.For(0, 4, _ => FirstBytes(f.Port, requests / 4));

        long grown = GC.GetTotalMemory(forceFullCollection: true) - before;
        // 50 MiB over 20,000 requests is about 2.6 KB each, so keeping even one 64 KB read buffer
        // per request would fail.
        Assert.True(grown < 50L << 20, $"the managed heap grew {grown >> 20} MB over {requests} requests");
        Assert.Equal(requests + 200, f.Server.httpResponses.Count);

        f.Leave();
        Assert.Equal(requests + 200, f.Count("[warning] Disconnected Client!"));
    }

    [Fact]
    public void AThousandStalledHeads_DoNotHoldUpANewClient_AndLeaveNothingWhenTheyGo()
    {
        using var f = new LocalHostFixture("cap.mp4", LocalHostFixture.Bytes(1 << 20));
        f.WaitListening();
        FirstBytes(f.Port, 50);
        int threadsBefore = ThreadPool.ThreadCount;

        var stalled = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 1000; i++)
            {
                var tcp = new TcpClient();
                stalled.Add(tcp);
                tcp.Connect("127.0.0.1", f.Port);
                // The head lacks its closing blank line, so the server is left waiting for the
                // rest.
                tcp.GetStream().Write("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: "u8);
            }

            var times = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                var clock = Stopwatch.StartNew();
                FirstBytes(f.Port, 1);
                times.Add(clock.Elapsed.TotalMilliseconds);
            }

            times.Sort();
            // After sorting, times[2] is the median of five, so two slow answers are tolerated
            // here as long as the worst stays under two seconds.
            Assert.True(times[2] < 100, "a new client's answer took " + string.Join(", ", times) + " ms");
            Assert.True(times[^1] < 2000, "a new client's answer took " + string.Join(", ", times) + " ms");
            // One blocked pool thread per stalled client would add far more than 8.
            Assert.True(ThreadPool.ThreadCount <= threadsBefore + 8, $"pool threads went from {threadsBefore} to {ThreadPool.ThreadCount}");
        }
        finally
        {
            foreach (var tcp in stalled)
            {
                tcp.Dispose();
            }
        }

        // Each stalled connection, once gone, costs nothing more: the server answers as before.
        FirstBytes(f.Port, 10);
        Assert.True(ThreadPool.ThreadCount <= threadsBefore + 8, $"pool threads went from {threadsBefore} to {ThreadPool.ThreadCount}");
    }

    private static void FirstBytes(int port, int count)
    {
        var buffer = new byte[4096];
        for (int i = 0; i < count; i++)
        {
            using var tcp = new TcpClient();
            tcp.ReceiveTimeout = 20000;
            tcp.Connect("127.0.0.1", port);
            var stream = tcp.GetStream();
            stream.Write(s_firstByte);
            int total = 0, n;
            // Reads until the server closes the connection; one left open would fail on the
            // 20-second receive timeout.
            while ((n = stream.Read(buffer)) > 0)
            {
                total += n;
            }

            Assert.True(total > 0, "the server answered");
        }
    }
}

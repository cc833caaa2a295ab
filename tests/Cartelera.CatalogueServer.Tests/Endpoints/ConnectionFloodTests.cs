using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cartelera.CatalogueServer.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cartelera.CatalogueServer.Tests.Endpoints;

/// <summary>
/// A "serve" process with its descriptor limit lowered to 1,024 and a flood of 1,100 idle and slow connections: it
/// holds no more than its bound, closes the rest at once, keeps answering a client already connected, stays flat
/// in memory and CPU, and answers new clients as soon as the flood ends.
/// </summary>
[Collection(LoadCollection.Name)]
public sealed class ConnectionFloodTests
{
    private const int DescriptorLimit = 1024;
    private const int Flood = 1100;
    private const string Info = "/BaseDatos/PeliculasGenerosEnlaces.php?peli=LaCasaDelLago";

    private readonly ITestOutputHelper _output;

    public ConnectionFloodTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public async Task FloodPastTheDescriptorLimit_IsRefused_WhileTheOthersAreAnswered_AndTheInstanceRecovers()
    {
        Assert.Equal(384, ConnectionBound.For(DescriptorLimit));
        var directory = Directory.CreateTempSubdirectory("cartelera-flood-").FullName;
        var port = NginxServer.FreePort();
        using var serve = await ServeProcess.StartAsync(
            ["--listen", $"http://127.0.0.1:{port}", "--db", Path.Combine(directory, "catalogue.db"), "--drain-seconds", "0"], DescriptorLimit);
        var flood = new List<Socket>();
        try
        {
            Assert.Contains(serve.Lines, l => l.StartsWith("At most 384 connections at once (descriptor limit 1024)", StringComparison.Ordinal));

            // The well-behaved client keeps one connection open from before the flood.
            using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) })
            {
                BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
                Timeout = TimeSpan.FromSeconds(10),
            };
            var expected = await client.GetStringAsync(Info);
            var rssBefore = RssMb(serve.Id);
            var cpuBefore = CpuSeconds(serve.Id);
            var clock = Stopwatch.StartNew();

            // Half idle (connected, silent), half slow (a request line, then a header byte a second).
            for (var i = 0; i < Flood; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                flood.Add(socket);
                await socket.ConnectAsync(IPAddress.Loopback, port);
                if (i % 2 == 1)
                {
                    await socket.SendAsync(Encoding.ASCII.GetBytes($"GET {Info} HTTP/1.1\r\nHost: x\r\n"));
                }
            }

            var peakRss = rssBefore;
            var peakDescriptors = 0;
            var answers = 0;
            var longest = TimeSpan.Zero;
            while (clock.Elapsed < TimeSpan.FromSeconds(8))
            {
                var asked = Stopwatch.StartNew();
                Assert.Equal(expected, await client.GetStringAsync(Info));
                longest = asked.Elapsed > longest ? asked.Elapsed : longest;
                answers++;
                peakRss = Math.Max(peakRss, RssMb(serve.Id));
                peakDescriptors = Math.Max(peakDescriptors, Directory.GetFiles($"/proc/{serve.Id}/fd").Length);
                foreach (var slow in flood.Where((_, i) => i % 2 == 1 && answers % 20 == 0))
                {
                    TrySend(slow, "X"u8.ToArray());
                }

                await Task.Delay(50);
            }

            var cpu = CpuSeconds(serve.Id) - cpuBefore;
            var closed = flood.Count(IsClosedByPeer);
            _output.WriteLine(
                $"flood of {Flood}: {closed} closed by the instance, {answers} answers to the client, longest {longest.TotalMilliseconds:0} ms, " +
                $"memory {rssBefore:0}→{peakRss:0} MB, {peakDescriptors} descriptors at most, {cpu:0.00} s of CPU in {clock.Elapsed.TotalSeconds:0.0} s");
            Assert.False(serve.Process.HasExited, "the instance died of the flood");
            Assert.True(closed >= Flood - 384, $"only {closed} of {Flood} connections were closed");
            Assert.True(peakDescriptors < DescriptorLimit - 64, $"{peakDescriptors} descriptors open");
            Assert.True(peakRss - rssBefore < 100, $"memory grew from {rssBefore:0} to {peakRss:0} MB");
            Assert.True(cpu < 4, $"{cpu:0.0} s of CPU during the flood");
            Assert.True(longest < TimeSpan.FromSeconds(1), $"the client waited {longest.TotalMilliseconds:0} ms");

            // The flood ends: new clients are answered at once, many at a time.
            foreach (var socket in flood)
            {
                socket.Dispose();
            }

            flood.Clear();
            using var fresh = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
            var recovered = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => fresh.GetStringAsync(Info)));
            Assert.All(recovered, text => Assert.Equal(expected, text));
        }
        finally
        {
            foreach (var socket in flood)
            {
                socket.Dispose();
            }

            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void TrySend(Socket socket, byte[] bytes)
    {
        try
        {
            socket.Send(bytes, SocketFlags.None);
        }
        catch (SocketException)
        {
        }
    }

    /// <summary>Whether the instance closed the connection (a read finds its end, or the link is reset).</summary>
    private static bool IsClosedByPeer(Socket socket)
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectRead) && socket.Receive(new byte[1]) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private static double RssMb(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}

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
                served.SetResult();
            });
        }) { IsBackground = true };
        accept.Start();

        using var http = new HttpClient();
        var response = await http.GetAsync($"http://127.0.0.1:{port}/anything");
        await served.Task;

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("abc", await response.Content.ReadAsStringAsync());
        Assert.Equal(IPAddress.Loopback, client!.Address);
        Assert.True(client.Port > 0);
        listener.Stop();
        Assert.False(listener.IsListening);
    }
}

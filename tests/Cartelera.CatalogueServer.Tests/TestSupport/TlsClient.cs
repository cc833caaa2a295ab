using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Cartelera.CatalogueServer.Tls;

namespace Cartelera.CatalogueServer.Tests.TestSupport;

/// <summary>
/// An HTTPS client for a server's TLS listener: it connects to the loopback port whatever host a link names (as a
/// browser does for ".localhost" names) and accepts exactly the certificate whose key hash it is given.
/// </summary>
public static class TlsClient
{
    public static HttpClient For(CatalogueServerHost host, string? trustedKeyHash)
    {
        var port = host.TlsListeningUrl!.Port;
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (_, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(IPAddress.Loopback, port, ct);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        if (trustedKeyHash is not null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                certificate is X509Certificate2 c && TlsCertificateStore.KeyHashOf(c) == trustedKeyHash;
        }

        return new HttpClient(handler);
    }
}

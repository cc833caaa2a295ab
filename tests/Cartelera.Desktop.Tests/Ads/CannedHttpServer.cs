/*
 * Serves one fixed answer, or silence, over a raw loopback socket, so a test controls exactly what
 * an HTTP client receives. The constructor starts listening and launches the accept loop, which
 * keeps each client in a list and, when there is a body, answers it on a separate task. Dispose
 * stops the listener, which ends the loop, and then closes the kept clients.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cartelera.Desktop.Tests.Ads;

/// <summary>
/// A loopback listener that answers every request with one fixed 200 body, or, with no body, accepts and never
/// answers (an endpoint slower than any time limit).
/// </summary>
public sealed class CannedHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps silent connections open until Dispose. Access is locked because the accept loop and
    /// Dispose can run on different threads.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private readonly string? _body;

    public CannedHttpServer(string? body)
    {
        _body = body;
        _listener.Start();
        _ = AcceptAsync();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/ads/creative";

    public void Dispose()
    {
        _listener.Stop();
        lock (_held)
        {
            _held.ForEach(c => c.Dispose());
        }
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            lock (_held)
            {
                _held.Add(client);
            }

            if (_body is { } body)
            {
                _ = AnswerAsync(client, body);
            }
        }
    }

    private static async Task AnswerAsync(TcpClient client, string body)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var seen = new StringBuilder();
            // The request headers may arrive over several reads, so reading goes on until the
            // blank line that ends them; a read of 0 bytes means the client closed first.
            while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0)
                {
                    return;
                }

                seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }

            // Content-Length counts bytes, not characters ("ñ" is one character but two bytes), so
            // the body is encoded before the header is built.
            var bytes = Encoding.UTF8.GetBytes(body);
            var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
    }
}

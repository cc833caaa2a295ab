using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cartelera.Platform.Testing;

/// <summary>
/// A peer on a loopback port of its own for tests that cross a real socket: each request gets the bytes a script
/// gives for its Range header, or, when the script gives none, an open connection that is never answered (a peer
/// slower than any time limit). Connections are served side by side and closed when the stub is disposed.
/// </summary>
public sealed class StubHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string?, byte[]?> _answer;
    private readonly string _path;
    private readonly List<TcpClient> _clients = new();

    public StubHttpServer(Func<string?, byte[]?> answer, string path = "/capitulo.mp4")
    {
        _answer = answer;
        _path = path;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{_path}";

    /// <summary>The Range header of each request, in arrival order (null when it had none).</summary>
    public List<string?> Ranges { get; } = new();

    /// <summary>The If-Range header of each request, beside <see cref="Ranges"/>.</summary>
    public List<string?> IfRanges { get; } = new();

    /// <summary>A stub that answers every request with one 200 JSON body, or never answers when the body is null.</summary>
    public static StubHttpServer Json(string? body, string path = "/ads/creative")
    {
        var answer = body is null ? null : Answer($"HTTP/1.1 200 OK\nContent-Type: application/json\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\nConnection: close\n", Encoding.UTF8.GetBytes(body));
        return new StubHttpServer(_ => answer, path);
    }

    /// <summary>A whole response: the head's lines (separated by "\n") and the body.</summary>
    public static byte[] Answer(string head, byte[] body) => Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n", StringComparison.Ordinal) + "\r\n").Concat(body).ToArray();

    public void Dispose()
    {
        _listener.Stop();
        lock (_clients)
        {
            _clients.ForEach(c => c.Dispose());
            _clients.Clear();
        }
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            lock (_clients)
            {
                _clients.Add(client);
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buffer).ConfigureAwait(false) == 0)
                {
                    return;
                }

                head.Append((char)buffer[0]);
            }

            var lines = head.ToString().Split("\r\n");
            string? range = lines.FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim();
            lock (Ranges)
            {
                Ranges.Add(range);
                IfRanges.Add(lines.FirstOrDefault(l => l.StartsWith("If-Range:", StringComparison.OrdinalIgnoreCase))?[9..].Trim());
            }

            if (_answer(range) is not { } bytes)
            {
                return;
            }

            await stream.WriteAsync(bytes).ConfigureAwait(false);
            await stream.FlushAsync().ConfigureAwait(false);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // The client left, or the stub was disposed.
        }
    }
}

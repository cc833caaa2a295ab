using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cartelera.Platform.Testing;

/// <summary>
/// A peer on a loopback port of its own for tests that cross a real socket. Scripted one of two ways: by the
/// bytes to send for a request's Range header (none: an open connection that is never answered, a peer slower than
/// any time limit), or by a routine that writes the answer for a request's path and may take its time (then the
/// connection is closed after it). Connections are served side by side and closed when the stub is disposed.
/// </summary>
public sealed class StubHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationToken _stopped;
    private readonly Func<string?, byte[]?>? _byRange;
    private readonly Func<string, Stream, CancellationToken, Task>? _byPath;
    private readonly string _path;
    private readonly List<TcpClient> _clients = new();
    private int _requests;

    public StubHttpServer(Func<string?, byte[]?> answer, string path = "/capitulo.mp4")
        : this(answer, null, path)
    {
    }

    /// <param name="answer">Writes the whole answer to the request for the path (the request target as sent).</param>
    public StubHttpServer(Func<string, Stream, CancellationToken, Task> answer)
        : this(null, answer, "/")
    {
    }

    private StubHttpServer(Func<string?, byte[]?>? byRange, Func<string, Stream, CancellationToken, Task>? byPath, string path)
    {
        _byRange = byRange;
        _byPath = byPath;
        _path = path;
        _stopped = _stop.Token;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>Scheme, host and port, no trailing slash.</summary>
    public string Origin => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public string Url => Origin + _path;

    /// <summary>How many request heads arrived.</summary>
    public int Requests => Volatile.Read(ref _requests);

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

    /// <summary>Writes a head (lines separated by "\n") and a text body, for a routine's answer.</summary>
    public static Task Write(Stream s, string head, string body = "", CancellationToken cancel = default) =>
        s.WriteAsync(Encoding.UTF8.GetBytes(head.Replace("\n", "\r\n", StringComparison.Ordinal) + "\r\n" + body), cancel).AsTask();

    /// <summary>A redirect answer to <paramref name="location"/>.</summary>
    public static Task Redirect(Stream s, string location, CancellationToken cancel = default) =>
        Write(s, $"HTTP/1.1 302 Found\nLocation: {location}\nContent-Length: 0\nConnection: close\n", string.Empty, cancel);

    public void Dispose()
    {
        if (_stopped.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            _clients.ForEach(c => c.Dispose());
            _clients.Clear();
        }

        _stop.Dispose();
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

            _ = Task.Run(() => ServeAsync(client));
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
                if (await stream.ReadAsync(buffer, _stopped).ConfigureAwait(false) == 0)
                {
                    return;
                }

                head.Append((char)buffer[0]);
            }

            Interlocked.Increment(ref _requests);
            var lines = head.ToString().Split("\r\n");
            if (_byPath is not null)
            {
                await _byPath(lines[0].Split(' ')[1], stream, _stopped).ConfigureAwait(false);
                client.Dispose();
                return;
            }

            string? range = lines.FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim();
            lock (Ranges)
            {
                Ranges.Add(range);
                IfRanges.Add(lines.FirstOrDefault(l => l.StartsWith("If-Range:", StringComparison.OrdinalIgnoreCase))?[9..].Trim());
            }

            if (_byRange!(range) is not { } bytes)
            {
                return;
            }

            await stream.WriteAsync(bytes, _stopped).ConfigureAwait(false);
            await stream.FlushAsync(_stopped).ConfigureAwait(false);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client left, or the stub was disposed.
        }
    }
}

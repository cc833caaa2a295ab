/*
 * Gives download tests an HTTP peer whose raw bytes they control, including wrong ranges and
 * bodies cut short. A background loop takes one connection at a time, reads the request head,
 * records its range headers, writes the scripted answer and closes the connection. Disposing it
 * stops the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cartelera.Platform.Tests.Downloads;

/// <summary>A peer on a loopback port that answers each request with the bytes a script gives for its Range header.</summary>
public sealed class StubHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free one; Url can give it only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string?, byte[]> _answer;

    public StubHttpServer(Func<string?, byte[]> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/capitulo.mp4";

    public List<string?> Ranges { get; } = new();

    public List<string?> IfRanges { get; } = new();

    /// <summary>
    /// The head must end with a line break of its own: the one added here then forms the blank line
    /// that separates head and body.
    /// </summary>
    public static byte[] Answer(string head, byte[] body) => Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n", StringComparison.Ordinal) + "\r\n").Concat(body).ToArray();

    public void Dispose() => _listener.Stop();

    private async Task LoopAsync()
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

            using (client)
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                // Reads byte by byte up to the blank line that ends the head; a client that closes
                // early ends it too.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    int b = stream.ReadByte();
                    if (b < 0)
                    {
                        break;
                    }

                    head.Append((char)b);
                }

                var lines = head.ToString().Split("\r\n");
                string? range = lines.FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim();
                // Both lists grow under this lock, so the same index means the same request, with
                // null for a missing header. They are filled before the answer goes out, so a
                // finished download finds them complete.
                lock (Ranges)
                {
                    Ranges.Add(range);
                    IfRanges.Add(lines.FirstOrDefault(l => l.StartsWith("If-Range:", StringComparison.OrdinalIgnoreCase))?[9..].Trim());
                }

                try
                {
                    await stream.WriteAsync(_answer(range));
                }
                catch (IOException)
                {
                    // The client left.
                }
            }
        }
    }
}

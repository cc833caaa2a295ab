using System.Net.Sockets;
using System.Text;

namespace Cartelera.Platform.Server;

/// <summary>The request line and headers of one HTTP/1.x request, read off its socket.</summary>
internal sealed class HttpRequestHead
{
    private const int MaxHeadBytes = 16 * 1024;

    public string Method { get; private init; } = "GET";

    public string Target { get; private init; } = "/";

    public string Version { get; private init; } = "1.1";

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A status to answer with at once (400, 431, 505), or null for a request to serve.</summary>
    public int? Error { get; private set; }

    /// <summary>
    /// Null when the client closed before the head ended. Waits without holding a thread, so clients that send
    /// half a head and stall cost a small buffer each, not a pool worker; the caller bounds the time.
    /// </summary>
    public static async Task<HttpRequestHead?> ReadAsync(Socket socket, CancellationToken cancel)
    {
        // Most heads are a few hundred bytes: the buffer grows only for the rare longer one.
        var buffer = new byte[1024];
        int filled = 0;
        int end;
        while ((end = FindEnd(buffer, filled)) < 0)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length == MaxHeadBytes)
                {
                    return new HttpRequestHead { Error = 431 };
                }

                Array.Resize(ref buffer, Math.Min(buffer.Length * 4, MaxHeadBytes));
            }

            int n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, cancel).ConfigureAwait(false);
            if (n == 0)
            {
                return null;
            }

            filled += n;
        }

        return Parse(Encoding.Latin1.GetString(buffer, 0, end));
    }

    internal static HttpRequestHead Parse(string text)
    {
        var lines = text.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length == 0 || !parts[2].StartsWith("HTTP/", StringComparison.Ordinal))
        {
            return new HttpRequestHead { Error = 400 };
        }

        string version = parts[2]["HTTP/".Length..];
        if (version != "1.0" && version != "1.1")
        {
            return new HttpRequestHead { Error = 505 };
        }

        var head = new HttpRequestHead { Method = parts[0], Target = parts[1], Version = version };
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                head.Error = 400;
                return head;
            }

            string name = lines[i][..colon].Trim();
            string value = lines[i][(colon + 1)..].Trim();
            head.Headers[name] = head.Headers.TryGetValue(name, out var earlier) ? earlier + "," + value : value;
        }

        // HTTP/1.1 asks every request to name its host; HTTP/1.0 may leave it out.
        if (version == "1.1" && !head.Headers.ContainsKey("Host"))
        {
            head.Error = 400;
        }

        return head;
    }

    /// <summary>The index of the blank line that ends the head, or -1 while it has not arrived.</summary>
    private static int FindEnd(byte[] buffer, int filled)
    {
        for (int i = 3; i < filled; i++)
        {
            if (buffer[i] == '\n' && buffer[i - 1] == '\r' && buffer[i - 2] == '\n' && buffer[i - 3] == '\r')
            {
                return i - 3;
            }
        }

        return -1;
    }
}

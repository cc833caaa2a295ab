/*
 * Reads an HTTP response byte by byte from a plain TCP connection, keeping details that an HTTP
 * client would hide. Send writes the request and passes the stream to Read, which takes the status
 * line, then the headers, then the body, either through ReadChunks or up to the close. Connection
 * failures while reading end up in Reset and Complete instead of reaching the test, so a test can
 * assert on a cut transfer.
 */
using System.Net.Sockets;
using System.Text;

namespace Cartelera.App.Tests.Playback;

/// <summary>One HTTP exchange read off a bare socket, so the framing itself (chunks, length, a cut) can be checked.</summary>
public sealed class RawHttpResponse
{
    public string StatusLine { get; private set; } = string.Empty;

    /// <summary>
    /// Names match in any case; when a header is repeated, the last value stays.
    /// </summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Sizes of the chunks that arrived whole, in order. It stays empty for a body sent without
    /// chunks.
    /// </summary>
    public List<int> Chunks { get; } = new();

    public byte[] Body { get; private set; } = Array.Empty<byte>();

    /// <summary>Whether the body ended with the closing zero-length chunk, not with a cut connection.</summary>
    public bool Complete { get; private set; }

    /// <summary>Whether the connection was reset rather than closed.</summary>
    public bool Reset { get; private set; }

    /// <summary>
    /// Each extra header must bring its own line ending, because the closing blank line follows
    /// directly. Asking for a close lets the read to the end of the stream finish.
    /// </summary>
    public static RawHttpResponse Get(int port, string target = "/", string extraHeaders = "") =>
        Send(port, $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n{extraHeaders}\r\n");

    /// <summary>Sends the request text as it stands and reads the answer until the server closes.</summary>
    public static RawHttpResponse Send(int port, string request, bool head = false)
    {
        using var tcp = new TcpClient();
        // A read that gets nothing for 20 s throws, so a silent server cannot hang the test.
        tcp.ReceiveTimeout = 20000;
        tcp.Connect("127.0.0.1", port);
        using var stream = tcp.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        // Lines are read one byte at a time, so the buffer saves a socket call per byte.
        return Read(new BufferedStream(stream), head);
    }

    /// <summary>
    /// Set head for the answer to a HEAD request: its Content-Length describes a body that is not
    /// sent, so the length check is skipped.
    /// </summary>
    public static RawHttpResponse Read(Stream stream, bool head = false)
    {
        var r = new RawHttpResponse();
        try
        {
            // A failure here returns at once with only Reset set, while a plain close before any
            // byte gives an empty status line.
            r.StatusLine = ReadLine(stream, rethrow: true) ?? string.Empty;
        }
        catch (IOException)
        {
            r.Reset = true;
            return r;
        }

        string? line;
        // Stops at the blank line after the headers and also at the end of the stream, since a
        // failure in this part reads as the end.
        while (!string.IsNullOrEmpty(line = ReadLine(stream)))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            r.Headers[line[..colon]] = line[(colon + 1)..].Trim();
        }

        var body = new MemoryStream();
        try
        {
            if (r.Headers.TryGetValue("Transfer-Encoding", out var te) && te == "chunked" && !head)
            {
                ReadChunks(stream, r, body);
            }
            else
            {
                stream.CopyTo(body);
                // Without a Content-Length the close itself marks the end, so the body counts as
                // complete. With one the sizes must agree: 90 bytes of an announced 100 gives
                // false.
                r.Complete = !r.Headers.TryGetValue("Content-Length", out var length) || head || body.Length == long.Parse(length, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
            // Cut mid-body: the body stays incomplete.
            r.Reset = true;
            r.Complete = false;
        }

        r.Body = body.ToArray();
        return r;
    }

    private static void ReadChunks(Stream stream, RawHttpResponse r, MemoryStream body)
    {
        string? line;
        // Null means the connection closed where a size line was due, which leaves Complete false.
        while ((line = ReadLine(stream, rethrow: true)) is not null)
        {
            // The size is hexadecimal and anything after a semicolon is dropped: "1a;x=y" gives
            // 26.
            int size = Convert.ToInt32(line.Split(';')[0], 16);
            if (size == 0)
            {
                r.Complete = true;
                break;
            }

            var chunk = new byte[size];
            int got = 0;
            // One read may return only part of a chunk, so it repeats until the chunk is full.
            while (got < size)
            {
                int n = stream.Read(chunk, got, size - got);
                if (n == 0)
                {
                    // Closed inside a chunk: the part received goes into neither Chunks nor the
                    // body.
                    return;
                }

                got += n;
            }

            r.Chunks.Add(size);
            body.Write(chunk);
            // Takes the line ending after the data; otherwise it would be read as the next size
            // line.
            ReadLine(stream, rethrow: true);
        }
    }

    private static string? ReadLine(Stream stream, bool rethrow = false)
    {
        var sb = new StringBuilder();
        int b;
        try
        {
            while ((b = stream.ReadByte()) >= 0)
            {
                if (b == '\n')
                {
                    return sb.ToString().TrimEnd('\r');
                }

                sb.Append((char)b);
            }
        }
        catch (IOException) when (!rethrow)
        {
            // A cut connection reads as the end.
        }

        // Text without a final newline is still returned. Null means nothing was left, which
        // callers must tell apart from the empty string of a blank line.
        return sb.Length > 0 ? sb.ToString() : null;
    }
}

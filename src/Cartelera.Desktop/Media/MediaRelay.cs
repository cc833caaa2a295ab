/*
 * Serves registered web links to the decoder through a small HTTP server on the loopback address.
 * Register stores a link under a random token, starts the listener on first use and returns the
 * local link. AcceptAsync gives each connection its own task in ServeAsync, which reads the
 * request head, finds the link by its token and lets RelayAsync fetch it and copy the answer back.
 * A connection carries one request and is then closed. Callers and connection tasks share the
 * token table, _gate guards the listener and its port, and _stop cancels the pending work.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;

namespace Cartelera.Desktop.Media;

/// <summary>
/// Stands between libvlc and a web link. libvlc follows a redirect to any scheme it knows, a local file
/// included, so it is only ever given a link of this relay on the loopback address; the relay fetches the link
/// itself, every request anew (a seek is a new range request), following redirects by the transport's rule:
/// http and https only, at most five hops. A refused hop, and an answer that is a text playlist (whose entries
/// the decoder would open as they are written), reach libvlc as a 502, its usual failure.
/// </summary>
public sealed class MediaRelay : IDisposable
{
    /// <summary>
    /// A request head that does not end within this size counts as unreadable and is answered with
    /// 404.
    /// </summary>
    private const int MaxHeadBytes = 16 * 1024;
    private const int CopyBytes = 64 * 1024;

    /// <summary>
    /// The only headers copied from the server's answer. Transfer-Encoding is absent because
    /// HttpClient has already removed the chunking; such a body ends when the connection closes.
    /// </summary>
    private static readonly string[] s_passedHeaders = { "Content-Type", "Content-Length", "Content-Range", "Accept-Ranges", "Last-Modified", "ETag" };

    /// <summary>
    /// Compared byte for byte, so letter case matters.
    /// </summary>
    private static readonly byte[][] s_playlistStarts =
    {
        "#EXTM3U"u8.ToArray(), "#EXTINF"u8.ToArray(), "[playlist]"u8.ToArray(), "<?xml"u8.ToArray(), "<MPD"u8.ToArray(), "<asx"u8.ToArray(), "<ASX"u8.ToArray(),
    };

    /// <summary>
    /// The UTF-8 byte order mark and white space, skipped before the comparison.
    /// </summary>
    private static readonly byte[] s_leading = { 0xEF, 0xBB, 0xBF, (byte)' ', (byte)'\t', (byte)'\r', (byte)'\n' };

    private readonly ConcurrentDictionary<string, Uri> _links = new(StringComparer.Ordinal);
    private readonly DiagnosticLog _log;
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private TcpListener? _listener;
    private int _port;

    public MediaRelay(DiagnosticLog log)
    {
        _log = log;
        // Automatic redirects are off so that RelayAsync sees and checks each hop. Decompression
        // is off so that the bytes passed on still match the Content-Length and Content-Range
        // copied with them.
        _client = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(20),
        })
        {
            // The decoder keeps its own reading limits.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>
    /// The relay's link for an http or https link (its scheme in any letter case), or null for anything else.
    /// The link stays served until <see cref="Forget"/>.
    /// </summary>
    public string? Register(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            return null;
        }

        int port = Start();
        // Requests are matched by this token alone. Registering the same link twice gives two
        // tokens, and each has to be forgotten separately.
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        _links[token] = uri;

        // The last segment keeps the link's own file name, which the decoder may use to guess the format.
        var name = uri.Segments.Length > 1 ? uri.Segments[^1] : "media";
        // For a link ending in /films/a.mp4?x=1 the name is a.mp4; the query stays in the stored
        // Uri, which is what gets fetched.
        return $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/{token}/{name}";
    }

    public void Forget(string? relayLink)
    {
        if (relayLink is not null && TokenOf(relayLink) is { } token)
        {
            // Only new requests are turned away: an answer already being copied has looked up its
            // link and goes on.
            _links.TryRemove(token, out _);
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the accept loop and the running copies before the listener and
        // client they use are closed.
        _stop.Cancel();
        lock (_gate)
        {
            _listener?.Stop();
        }

        _client.Dispose();
        _stop.Dispose();
    }

    private static string? TokenOf(string path)
    {
        // Takes both a full relay link and the bare path of a request line. For /AB12/a.mp4 the
        // search starts at 0 and gives AB12; for a full link it starts at the first slash after
        // the host.
        int start = path.IndexOf("://", StringComparison.Ordinal) is var s and >= 0 ? path.IndexOf('/', s + 3) : 0;
        if (start < 0)
        {
            return null;
        }

        var parts = path[start..].Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length > 0 ? parts[0] : null;
    }

    private int Start()
    {
        lock (_gate)
        {
            if (_listener is null)
            {
                // Port 0 lets the system pick a free port, read back below.
                var listener = new TcpListener(IPAddress.Loopback, 0);
                listener.Start();
                _port = ((IPEndPoint)listener.LocalEndpoint).Port;
                // Set only once the listener has started, so after a failed start the next
                // Register tries again.
                _listener = listener;
                _ = Task.Run(() => AcceptAsync(listener));
            }

            return _port;
        }
    }

    private async Task AcceptAsync(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }

            // Not awaited, so a long copy does not keep the next connection, such as a seek's new
            // request, waiting.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var net = client.GetStream();
        try
        {
            var head = await ReadHeadAsync(net).ConfigureAwait(false);
            var lines = head?.Split("\r\n") ?? Array.Empty<string>();
            var first = lines.Length > 0 ? lines[0].Split(' ') : Array.Empty<string>();
            // A missing head gives no lines and ends here too, as do a malformed request line and
            // a forgotten token.
            if (first.Length < 2 || TokenOf(first[1]) is not { } token || !_links.TryGetValue(token, out var link))
            {
                await WriteStatusAsync(net, 404, "Not Found").ConfigureAwait(false);
                return;
            }

            bool headOnly = string.Equals(first[0], "HEAD", StringComparison.Ordinal);
            // Cuts off the six characters of the header name and colon: "Range: bytes=1000-"
            // leaves "bytes=1000-".
            var range = lines.FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim();
            await RelayAsync(net, link, range, headOnly).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or HttpRequestException)
        {
            // The decoder went away, or the link's server did: the decoder sees the connection end.
        }
    }

    private async Task RelayAsync(NetworkStream net, Uri link, string? range, bool headOnly)
    {
        var cancel = _stop.Token;
        // hop counts the redirects already followed, so one more is refused when it equals
        // MaxRedirects.
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(headOnly ? HttpMethod.Head : HttpMethod.Get, link);
            // Set anew on each hop, since every hop is a new request. A range that does not parse
            // is left out, which asks for the whole file.
            if (range is not null && RangeHeaderValue.TryParse(range, out var r))
            {
                request.Headers.Range = r;
            }

            // Returns once the headers are in; otherwise the whole video would be buffered in
            // memory before the first byte went out.
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // A redirect status without a Location is passed on like any other answer.
            if (status is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
            {
                if (hop == SystemHttpTransport.MaxRedirects || !SystemHttpTransport.RedirectTarget(link, location.OriginalString, out var next))
                {
                    _log.Warning($"video link refused: a redirect to \"{location.OriginalString}\" (only http and https links, at most {SystemHttpTransport.MaxRedirects} redirects)");
                    await WriteStatusAsync(net, 502, "Bad Gateway").ConfigureAwait(false);
                    return;
                }

                link = next;
                continue;
            }

            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var buffer = new byte[CopyBytes];
            int filled = 0;
            if (!headOnly && response.IsSuccessStatusCode)
            {
                // Enough of the body to know whether it is a playlist.
                while (filled < 16 && await body.ReadAsync(buffer.AsMemory(filled, CopyBytes - filled), cancel).ConfigureAwait(false) is var n and > 0)
                {
                    // One read may bring fewer bytes than needed or many more: reads of 10 and 500
                    // bytes end the loop with 510, all kept for sending below.
                    filled += n;
                }

                if (IsPlaylist(buffer.AsSpan(0, filled)))
                {
                    _log.Warning($"video link refused: \"{link}\" answers a playlist");
                    await WriteStatusAsync(net, 502, "Bad Gateway").ConfigureAwait(false);
                    return;
                }
            }

            var answer = new StringBuilder(256);
            // Nothing has been written to the decoder before this point, which is why the refusals
            // above can still answer 502. The server's own status is kept, so a 206 for a range
            // arrives as 206.
            answer.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {response.ReasonPhrase}\r\n");
            foreach (var name in s_passedHeaders)
            {
                // HttpClient sorts headers into two collections, with Content-Type in the
                // content's and ETag in the response's, so both are searched.
                if (response.Headers.TryGetValues(name, out var values) || response.Content.Headers.TryGetValues(name, out values))
                {
                    answer.Append(name).Append(": ").Append(string.Join(", ", values)).Append("\r\n");
                }
            }

            answer.Append("Connection: close\r\n\r\n");
            await net.WriteAsync(Encoding.ASCII.GetBytes(answer.ToString()), cancel).ConfigureAwait(false);
            if (headOnly)
            {
                return;
            }

            // The bytes read for the playlist check are the start of the video and must go out
            // before the rest.
            await net.WriteAsync(buffer.AsMemory(0, filled), cancel).ConfigureAwait(false);
            int read;
            while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                await net.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            }

            return;
        }
    }

    private static bool IsPlaylist(ReadOnlySpan<byte> start)
    {
        var s = start.TrimStart(s_leading);
        foreach (var p in s_playlistStarts)
        {
            if (s.StartsWith(p))
            {
                return true;
            }
        }

        return false;
    }

    private async Task<string?> ReadHeadAsync(NetworkStream net)
    {
        var bytes = new byte[MaxHeadBytes];
        int filled = 0;
        while (filled < MaxHeadBytes)
        {
            int read = await net.ReadAsync(bytes.AsMemory(filled), _stop.Token).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            filled += read;
            // Searches all bytes so far, not just the new ones, because the blank line that ends
            // the head can be split between two reads.
            int end = bytes.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                return Encoding.ASCII.GetString(bytes, 0, end);
            }
        }

        return null;
    }

    private Task WriteStatusAsync(NetworkStream net, int status, string reason) =>
        net.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status.ToString(CultureInfo.InvariantCulture)} {reason}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), _stop.Token).AsTask();
}

/*
 * Turns a status, headers and body writes into bytes on one client socket, framing the body in
 * chunks, by Content-Length, or by the end of the connection. Status, length and headers can
 * change until the first non-empty body write or Close sends the head. Body passes each write to
 * Write, which sends the head if needed and then the data. Write and Close take turns under _gate,
 * while Abort skips that lock so it can break a send that is blocked. Whichever call first moves
 * _ended from 0 to 1 disposes the socket.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Cartelera.Platform.Server;

/// <summary>
/// A response written straight to its socket: no buffering, so every body write is on its way when the call
/// returns. The connection closes after the response ("Connection: close").
/// </summary>
internal sealed class SocketHttpResponse : IHttpResponse
{
    private static readonly byte[] s_crlf = "\r\n"u8.ToArray();
    private static readonly byte[] s_lastChunk = "0\r\n\r\n"u8.ToArray();

    private readonly Socket _socket;
    private readonly bool _head;
    private readonly bool _http10;
    private readonly List<(string Name, string Value)> _headers = new();
    /// <summary>
    /// Ten bytes fit the longest size line: an int length takes at most 8 hex digits, plus CR and
    /// LF. Reused for each chunk, so touch it only under _gate.
    /// </summary>
    private readonly byte[] _chunkHead = new byte[10];
    private readonly List<ArraySegment<byte>> _gather = new(3);
    private readonly object _gate = new();
    private int _status = 200;
    private string? _description;
    private bool _chunked;
    private long _contentLength = -1;
    /// <summary>
    /// Counts body bytes without chunk framing; stays 0 for a HEAD request.
    /// </summary>
    private long _sent;
    private bool _headersSent;
    /// <summary>
    /// 0 while open, 1 once closed or aborted; an int so that Interlocked.Exchange can pick a
    /// single winner.
    /// </summary>
    private int _ended;

    public SocketHttpResponse(Socket socket, bool head, bool http10)
    {
        _socket = socket;
        _head = head;
        _http10 = http10;
        Body = new BodyStream(this);
    }

    public int StatusCode
    {
        get => _status;
        set
        {
            EnsureHeadersOpen();
            _status = value;
        }
    }

    public string StatusDescription
    {
        // Worked out on each read, so the text follows a later change of status until a
        // description is set.
        get => _description ?? Reason(_status);
        set
        {
            EnsureHeadersOpen();
            _description = value;
        }
    }

    public bool SendChunked
    {
        get => _chunked;
        set
        {
            EnsureHeadersOpen();
            if (value && _http10)
            {
                throw new InvalidOperationException("Chunked transfer needs an HTTP/1.1 request.");
            }

            _chunked = value;
        }
    }

    public long ContentLength64
    {
        get => _contentLength;
        set
        {
            EnsureHeadersOpen();
            _contentLength = value;
        }
    }

    public Stream Body { get; }

    public void AddHeader(string name, string value)
    {
        EnsureHeadersOpen();
        _headers.Add((name, value));
    }

    public void Close()
    {
        // Checked before the lock so that closing after an abort need not wait for a write that
        // still holds _gate.
        if (Volatile.Read(ref _ended) != 0)
        {
            return;
        }

        lock (_gate)
        {
            if (Volatile.Read(ref _ended) != 0)
            {
                return;
            }

            try
            {
                if (!_headersSent)
                {
                    // Nothing was written and no length was given, as for a bare 404: announce an
                    // empty body instead of leaving its end to the connection closing.
                    if (!_chunked && _contentLength < 0)
                    {
                        _contentLength = 0;
                    }

                    SendHeaders();
                }

                // A HEAD response has no body, so it gets neither the closing chunk nor the length
                // check below.
                if (!_head && _chunked)
                {
                    Send(s_lastChunk);
                }
                else if (!_head && _contentLength >= 0 && _sent < _contentLength)
                {
                    // Fewer bytes than announced: the client must not take the body for whole.
                    Abort();
                    return;
                }
            }
            catch (IOException)
            {
                // The client is gone or the socket was cut, so Close ends quietly instead of
                // throwing.
                Abort();
                return;
            }

            // Abort may have run since the check above, as it does not take _gate; the socket is
            // then its to dispose.
            if (Interlocked.Exchange(ref _ended, 1) != 0)
            {
                return;
            }

            try
            {
                // Ends the sending side in order, after the data already queued. Without a length
                // or chunks, this end is what tells the client the body is complete.
                _socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already gone.
            }

            _socket.Dispose();
        }
    }

    public void Abort()
    {
        // Disposing the socket here makes a send blocked in another thread fail, which Write's
        // caller sees as an IOException.
        if (Interlocked.Exchange(ref _ended, 1) == 0)
        {
            Cut(_socket);
        }
    }

    /// <summary>Closes with a reset, so the peer sees an error, not an end.</summary>
    internal static void Cut(Socket socket)
    {
        try
        {
            // Linger on with zero seconds makes Dispose drop unsent data and reset the connection
            // at once.
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Closing below is all that is left.
        }

        socket.Dispose();
    }

    private void Write(ArraySegment<byte> data)
    {
        // An empty write must not become a chunk: size 0 marks the end of a chunked body. It does
        // not send the head either.
        if (data.Count == 0)
        {
            return;
        }

        lock (_gate)
        {
            if (Volatile.Read(ref _ended) != 0)
            {
                throw new IOException("The response has ended.");
            }

            if (!_headersSent)
            {
                SendHeaders();
            }

            if (_head)
            {
                return;
            }

            // Checked before any of this data goes out: with 8 of 10 bytes sent, a write of 3
            // throws and sends none of them. Chunked bodies ignore the length.
            if (_contentLength >= 0 && !_chunked && _sent + data.Count > _contentLength)
            {
                throw new InvalidOperationException("More bytes than the Content-Length.");
            }

            if (_chunked)
            {
                SendChunk(data);
            }
            else
            {
                Send(data);
            }

            _sent += data.Count;
        }
    }

    private void SendChunk(ArraySegment<byte> data)
    {
        // Size line, data and CRLF in one gathered send: one system call per chunk.
        int n = 0;
        // The size line is hexadecimal: 300 bytes give "12C", so n ends at 5 and total is 5 + 300
        // + 2 = 307.
        string hex = data.Count.ToString("X", CultureInfo.InvariantCulture);
        foreach (char c in hex)
        {
            _chunkHead[n++] = (byte)c;
        }

        _chunkHead[n++] = (byte)'\r';
        _chunkHead[n++] = (byte)'\n';
        _gather.Clear();
        _gather.Add(new ArraySegment<byte>(_chunkHead, 0, n));
        _gather.Add(data);
        _gather.Add(new ArraySegment<byte>(s_crlf));
        long total = n + data.Count + 2;
        try
        {
            // The socket may take fewer bytes than offered; the remainder has to follow or the
            // chunk framing breaks.
            long done = _socket.Send(_gather);
            if (done < total)
            {
                SendRest(done);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            throw new IOException("The client connection ended: " + e.Message, e);
        }
        finally
        {
            // The caller's buffer must not stay reachable from a response that is kept after it ends.
            _gather.Clear();
        }
    }

    /// <summary>
    /// Skips the parts already sent and resumes inside the first unfinished one. With parts of 5,
    /// 300 and 2 bytes and done = 100, the size line is skipped, data resumes at offset 95, and the
    /// CRLF goes out whole.
    /// </summary>
    private void SendRest(long done)
    {
        foreach (var part in _gather)
        {
            if (done >= part.Count)
            {
                done -= part.Count;
                continue;
            }

            Send(part.AsSpan((int)done));
            done = 0;
        }
    }

    private void Send(ReadOnlySpan<byte> bytes)
    {
        try
        {
            while (!bytes.IsEmpty)
            {
                int n = _socket.Send(bytes, SocketFlags.None);
                bytes = bytes[n..];
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            throw new IOException("The client connection ended: " + e.Message, e);
        }
    }

    private void SendHeaders()
    {
        var sb = new StringBuilder(256);
        sb.Append("HTTP/1.1 ").Append(_status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(StatusDescription).Append("\r\n");
        foreach (var (name, value) in _headers)
        {
            sb.Append(name).Append(": ").Append(value).Append("\r\n");
        }

        // Chunked wins over a set length, so the two framing headers are not both generated here.
        if (_chunked)
        {
            sb.Append("Transfer-Encoding: chunked\r\n");
        }
        else if (_contentLength >= 0)
        {
            sb.Append("Content-Length: ").Append(_contentLength.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        }

        sb.Append("Connection: close\r\n\r\n");
        // Set before sending, so a failed send is not followed by a second head.
        _headersSent = true;
        Send(Encoding.Latin1.GetBytes(sb.ToString()));
    }

    private void EnsureHeadersOpen()
    {
        if (_headersSent || Volatile.Read(ref _ended) != 0)
        {
            throw new InvalidOperationException("The response headers have been sent.");
        }
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        421 => "Misdirected Request",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        505 => "HTTP Version Not Supported",
        _ => "Status",
    };

    private sealed class BodyStream : Stream
    {
        private readonly SocketHttpResponse _owner;

        public BodyStream(SocketHttpResponse owner)
        {
            _owner = owner;
        }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        // Nothing is held back: each write has been handed to the socket when it returns.
        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => _owner.Write(new ArraySegment<byte>(buffer, offset, count));

        /// <summary>
        /// A span cannot back an ArraySegment, so the data is copied; the array overload avoids
        /// that.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => _owner.Write(new ArraySegment<byte>(buffer.ToArray()));

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Disposing the stream ends the whole response, and a body shorter than its
                // Content-Length is then aborted.
                _owner.Close();
            }

            base.Dispose(disposing);
        }
    }
}

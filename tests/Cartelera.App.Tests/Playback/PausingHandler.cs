/*
 * Sends requests over real sockets and swaps each response body for a Gate stream that counts the
 * bytes it hands out. Once a body has given PauseAfter bytes, its next read sets Paused and waits
 * on the semaphore shared by the handler's bodies. A test waits for Paused, acts, then calls
 * Release, which lifts the limit and wakes the waiting reads.
 */
using System.Net.Http.Headers;

namespace Cartelera.App.Tests.Playback;

/// <summary>
/// A real socket handler whose bodies hold still after <see cref="PauseAfter"/> bytes until released, so a test
/// can act in the middle of a download; it notes the Range header of every request.
/// </summary>
public sealed class PausingHandler : DelegatingHandler
{
    private readonly SemaphoreSlim _release = new(0);

    public PausingHandler(long pauseAfter)
        : base(new SocketsHttpHandler())
    {
        PauseAfter = pauseAfter;
    }

    public long PauseAfter { get; set; }

    private volatile bool _paused;

    public bool Paused { get => _paused; set => _paused = value; }

    public List<RangeHeaderValue?> Ranges { get; } = new();

    public void Release()
    {
        // The limit goes up before the permits are handed out, so a woken read already sees
        // long.MaxValue and neither it nor later reads stop at the gate again.
        PauseAfter = long.MaxValue;
        _release.Release(100);
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Requests may run at the same time and List is not thread-safe, so adding takes the lock.
        // A request without a Range header adds null, which keeps one entry per request.
        lock (Ranges)
        {
            Ranges.Add(request.Headers.Range);
        }

        var response = await base.SendAsync(request, cancellationToken);
        var inner = await response.Content.ReadAsStreamAsync(cancellationToken);
        var content = new StreamContent(new Gate(this, inner));
        // The new StreamContent starts without the server's headers, and Gate cannot report a
        // length, so Content-Length, Content-Range and the rest are carried over by hand.
        foreach (var h in response.Content.Headers)
        {
            content.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }

        response.Content = content;
        return response;
    }

    private sealed class Gate : Stream
    {
        private readonly PausingHandler _owner;
        private readonly Stream _inner;
        private long _read;

        public Gate(PausingHandler owner, Stream inner)
        {
            _owner = owner;
            _inner = inner;
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => _read; set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (_read >= _owner.PauseAfter)
            {
                _owner.Paused = true;
                await _owner._release.WaitAsync(cancellationToken);
                _owner.Paused = false;
            }

            // The read is cut so that it ends on the limit: with PauseAfter 1000 and 900 bytes
            // read, a 4096-byte buffer gets at most 100. The floor of 1 avoids an empty read,
            // whose result of 0 would look like the end of the body. Math.Min works on longs, so
            // the cast to int fits.
            int n = await _inner.ReadAsync(buffer[..(int)Math.Min(buffer.Length, Math.Max(1, _owner.PauseAfter - _read))], cancellationToken);
            _read += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Cartelera.Platform.Server;

/// <summary>
/// Accepts connections on its own background thread, reads each request's head without holding a thread (so
/// clients that stall mid-head never hold up the others, however many) and hands complete requests to
/// <see cref="Accept"/>. A head not complete within its time is cut by a thread of the listener's own, which no
/// busy worker pool can delay.
/// </summary>
internal sealed class SocketHttpListener : IHttpListener
{
    private const int DefaultHeadTimeoutMs = 30000;
    private const int ReapIntervalMs = 250;

    private readonly BlockingCollection<SocketHttpContext> _ready = new();
    private readonly object _gate = new();

    // Connections whose head has not arrived yet, with the tick by which it must have.
    private readonly ConcurrentDictionary<Socket, long> _pendingHeads = new();
    private readonly int _headTimeoutMs;
    private IPEndPoint? _endPoint;
    private Socket? _socket;
    private bool _stopped;

    public SocketHttpListener(int headTimeoutMs = DefaultHeadTimeoutMs)
    {
        _headTimeoutMs = headTimeoutMs;
    }

    /// <summary>How many connections are still sending their request head.</summary>
    public int PendingHeads => _pendingHeads.Count;

    public bool IsListening
    {
        get
        {
            lock (_gate)
            {
                return _socket is not null && !_stopped;
            }
        }
    }

    public void AddPrefix(string prefix)
    {
        var uri = new Uri(prefix, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            throw new ArgumentException("Only http prefixes are served: " + prefix, nameof(prefix));
        }

        IPAddress address = uri.IsLoopback && !IPAddress.TryParse(uri.Host.Trim('[', ']'), out _)
            ? IPAddress.Loopback
            : IPAddress.Parse(uri.Host.Trim('[', ']'));
        _endPoint = new IPEndPoint(address, uri.Port);
    }

    public void Start()
    {
        var endPoint = _endPoint ?? throw new InvalidOperationException("No prefix registered.");
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(endPoint);
            socket.Listen(64);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        lock (_gate)
        {
            if (_stopped)
            {
                socket.Dispose();
                throw new ObjectDisposedException(nameof(SocketHttpListener));
            }

            _socket = socket;
        }

        string port = endPoint.Port.ToString(CultureInfo.InvariantCulture);
        new Thread(() => AcceptLoop(socket)) { IsBackground = true, Name = "HttpAccept:" + port }.Start();
        new Thread(ReapLoop) { IsBackground = true, Name = "HttpHeads:" + port }.Start();
    }

    public IHttpContext Accept()
    {
        try
        {
            // Take throws InvalidOperationException once CompleteAdding has been called and the
            // queue is empty, which is how Stop wakes a blocked caller.
            return _ready.Take();
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SocketHttpListener), "The listener has stopped.");
        }
    }

    public void Stop()
    {
        Socket? socket;
        lock (_gate)
        {
            if (_stopped)
            {
                return;
            }

            _stopped = true;
            socket = _socket;
        }

        socket?.Dispose();
        _ready.CompleteAdding();
        lock (_pendingHeads)
        {
            Monitor.PulseAll(_pendingHeads);
        }

        CutPendingHeads(long.MaxValue);

        // Requests that arrived but were never taken get a cut connection, not a silence.
        while (_ready.TryTake(out var left))
        {
            left.Response.Abort();
        }
    }

    public void Dispose() => Stop();

    private void AcceptLoop(Socket socket)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = socket.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            _pendingHeads[client] = Environment.TickCount64 + _headTimeoutMs;
            _ = ReadHeadAsync(client);
        }
    }

    private void ReapLoop()
    {
        while (true)
        {
            lock (_pendingHeads)
            {
                if (Volatile.Read(ref _stopped))
                {
                    return;
                }

                Monitor.Wait(_pendingHeads, ReapIntervalMs);
            }

            CutPendingHeads(Environment.TickCount64);
        }
    }

    /// <summary>Cuts every connection whose head was due before the tick.</summary>
    private void CutPendingHeads(long now)
    {
        foreach (var (client, due) in _pendingHeads)
        {
            if (due <= now && _pendingHeads.TryRemove(client, out _))
            {
                SocketHttpResponse.Cut(client);
            }
        }
    }

    private async Task ReadHeadAsync(Socket client)
    {
        try
        {
            client.NoDelay = true;
            var head = await HttpRequestHead.ReadAsync(client, CancellationToken.None).ConfigureAwait(false);

            // Whoever takes the connection out of the pending set owns it: a late head after the cut is dropped.
            if (!_pendingHeads.TryRemove(client, out _))
            {
                return;
            }

            if (head is null)
            {
                SocketHttpResponse.Cut(client);
                return;
            }

            var context = new SocketHttpContext(client, head);
            if (head.Error is { } error)
            {
                context.Response.StatusCode = error;
                context.Response.Close();
                return;
            }

            lock (_gate)
            {
                if (!_stopped)
                {
                    _ready.Add(context);
                    return;
                }
            }

            context.Response.Abort();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            _pendingHeads.TryRemove(client, out _);
            SocketHttpResponse.Cut(client);
        }
    }
}

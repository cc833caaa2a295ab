using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Cartelera.Platform.Server;

/// <summary>
/// Accepts connections on its own background thread, reads each request's head on a pool worker (so a slow
/// client never holds up the others) and hands complete requests to <see cref="Accept"/>.
/// </summary>
internal sealed class SocketHttpListener : IHttpListener
{
    private const int HeadTimeoutMs = 30000;

    private readonly BlockingCollection<SocketHttpContext> _ready = new();
    private readonly object _gate = new();
    private IPEndPoint? _endPoint;
    private Socket? _socket;
    private bool _stopped;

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

        new Thread(() => AcceptLoop(socket)) { IsBackground = true, Name = "HttpAccept:" + endPoint.Port.ToString(CultureInfo.InvariantCulture) }.Start();
    }

    public IHttpContext Accept()
    {
        try
        {
            return _ready.Take();
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SocketHttpListener), "The listener has stopped.");
        }
    }

    public void StopListening()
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

        // Requests that arrived but were never taken get a cut connection, not a silence.
        while (_ready.TryTake(out var left))
        {
            left.Response.Abort();
        }
    }

    public void Dispose() => StopListening();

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

            ThreadPool.UnsafeQueueUserWorkItem(_ => ReadHead(client), null);
        }
    }

    private void ReadHead(Socket client)
    {
        // A client that never finishes its head is cut; a socket timeout would stay on the socket for the body.
        int done = 0;
        using var timer = new Timer(_ =>
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                SocketHttpResponse.Cut(client);
            }
        }, null, HeadTimeoutMs, Timeout.Infinite);
        try
        {
            client.NoDelay = true;
            var head = HttpRequestHead.Read(client);
            if (Interlocked.Exchange(ref done, 1) != 0)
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
            SocketHttpResponse.Cut(client);
        }
    }
}

/*
 * Joins a parsed request head to the response that will answer it on the same socket.
 */
using System.Net;
using System.Net.Sockets;

namespace Cartelera.Platform.Server;

internal sealed class SocketHttpContext : IHttpContext
{
    private readonly HttpRequestHead _head;

    public SocketHttpContext(Socket socket, HttpRequestHead head)
    {
        _head = head;
        // Taken now because a disposed socket can no longer report its peer, and the response
        // disposes it when it ends.
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
        Response = new SocketHttpResponse(socket, head.Method == "HEAD", head.Version == "1.0");
    }

    public IPEndPoint RemoteEndPoint { get; }

    public string Method => _head.Method;

    public string Path
    {
        get
        {
            string target = _head.Target;
            int query = target.IndexOf('?', StringComparison.Ordinal);
            // Cuts the query off without decoding: "/a%20b?x=1" gives "/a%20b".
            return query >= 0 ? target[..query] : target;
        }
    }

    public string Version => _head.Version;

    public IHttpResponse Response { get; }

    public string? GetHeader(string name) => _head.Headers.TryGetValue(name, out var value) ? value : null;
}

namespace Cartelera.Platform.Server;

/// <summary>
/// The real HTTP server facility: a small HTTP/1.x server on a socket, one request per connection, with the
/// framework's thread pool as the worker pool.
/// </summary>
public sealed class SystemHttpServerFacility : IHttpServerFacility
{
    public IHttpListener CreateListener() => new SocketHttpListener();

    public void QueueWork(Action work) => ThreadPool.UnsafeQueueUserWorkItem(_ => work(), null);
}

using System.Net;

namespace Cartelera.Platform.Server;

/// <summary>The real HTTP server facility, on the framework's HttpListener and thread pool.</summary>
public sealed class SystemHttpServerFacility : IHttpServerFacility
{
    public IHttpListener CreateListener() => new Listener();

    public void QueueWork(Action work) => ThreadPool.QueueUserWorkItem(_ => work());

    private sealed class Listener : IHttpListener
    {
        private readonly HttpListener _listener = new();

        public bool IsListening => _listener.IsListening;

        public void AddPrefix(string prefix) => _listener.Prefixes.Add(prefix);

        public void Start() => _listener.Start();

        public void Stop()
        {
            if (_listener.IsListening)
            {
                _listener.Stop();
            }
        }

        public IHttpContext Accept() => new Context(_listener.GetContext());

        public void Dispose() => _listener.Close();
    }

    private sealed class Context : IHttpContext
    {
        private readonly HttpListenerContext _inner;

        public Context(HttpListenerContext inner)
        {
            _inner = inner;
            Response = new Response(inner.Response);
        }

        public IPEndPoint RemoteEndPoint => _inner.Request.RemoteEndPoint;

        public string Method => _inner.Request.HttpMethod;

        public string Path => _inner.Request.Url?.AbsolutePath ?? "/";

        public IHttpResponse Response { get; }
    }

    private sealed class Response : IHttpResponse
    {
        private readonly HttpListenerResponse _inner;
        private int _closed;

        public Response(HttpListenerResponse inner)
        {
            _inner = inner;
        }

        public int StatusCode
        {
            get => _inner.StatusCode;
            set => _inner.StatusCode = value;
        }

        public string StatusDescription
        {
            get => _inner.StatusDescription;
            set => _inner.StatusDescription = value;
        }

        public bool SendChunked
        {
            get => _inner.SendChunked;
            set => _inner.SendChunked = value;
        }

        public Stream Body => _inner.OutputStream;

        public void AddHeader(string name, string value) => _inner.AddHeader(name, value);

        public void Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) == 0)
            {
                try
                {
                    _inner.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
                {
                    // The client has gone; there is nothing left to close.
                }
            }
        }
    }
}

using System.Net;

namespace Cartelera.Platform.Server;

public interface IHttpContext
{
    IPEndPoint RemoteEndPoint { get; }

    string Method { get; }

    string Path { get; }

    IHttpResponse Response { get; }
}

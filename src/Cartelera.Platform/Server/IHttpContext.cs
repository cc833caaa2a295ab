using System.Net;

namespace Cartelera.Platform.Server;

public interface IHttpContext
{
    IPEndPoint RemoteEndPoint { get; }

    string Method { get; }

    string Path { get; }

    /// <summary>The request's protocol version, "1.0" or "1.1".</summary>
    string Version { get; }

    /// <summary>A request header's value (name compared without regard to case), or null when absent.</summary>
    string? GetHeader(string name);

    IHttpResponse Response { get; }
}

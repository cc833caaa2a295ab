namespace Cartelera.Platform.Server;

public interface IHttpListener : IDisposable
{
    /// <summary>The listener's address and port, as "http://host:port/"; requests for any path are accepted.</summary>
    void AddPrefix(string prefix);

    /// <summary>Binds and listens; throws when the port is taken.</summary>
    void Start();

    /// <summary>Stops accepting; a blocked <see cref="Accept"/> throws. Never blocks on a client.</summary>
    void StopListening();

    bool IsListening { get; }

    /// <summary>Blocks until a request has arrived with its headers; throws once the listener is stopped.</summary>
    IHttpContext Accept();
}

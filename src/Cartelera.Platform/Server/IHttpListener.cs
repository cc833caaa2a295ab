namespace Cartelera.Platform.Server;

public interface IHttpListener : IDisposable
{
    void AddPrefix(string prefix);

    void Start();

    void Stop();

    bool IsListening { get; }

    /// <summary>Blocks until a request arrives; throws once the listener is stopped.</summary>
    IHttpContext Accept();
}

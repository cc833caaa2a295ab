using System.Net;

namespace Cartelera.Platform.Server;

/// <summary>An HTTP listener on a background thread with requests served on the worker pool.</summary>
public interface IHttpServerFacility
{
    IHttpListener CreateListener();

    /// <summary>Runs work on the platform's worker pool.</summary>
    void QueueWork(Action work);
}

public interface IHttpListener : IDisposable
{
    void AddPrefix(string prefix);

    void Start();

    void Stop();

    bool IsListening { get; }

    /// <summary>Blocks until a request arrives; throws once the listener is stopped.</summary>
    IHttpContext Accept();
}

public interface IHttpContext
{
    IPEndPoint RemoteEndPoint { get; }

    string Method { get; }

    string Path { get; }

    IHttpResponse Response { get; }
}

public interface IHttpResponse
{
    int StatusCode { get; set; }

    string StatusDescription { get; set; }

    bool SendChunked { get; set; }

    void AddHeader(string name, string value);

    Stream Body { get; }

    /// <summary>Ends the response; closing it again does nothing.</summary>
    void Close();
}

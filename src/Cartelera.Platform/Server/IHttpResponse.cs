namespace Cartelera.Platform.Server;

/// <summary>
/// One response, sent on the first body write or on <see cref="Close"/>. Every call may come from a worker while
/// <see cref="Abort"/> comes from another thread; a write on an aborted response throws <see cref="IOException"/>.
/// </summary>
public interface IHttpResponse
{
    /// <summary>Throws <see cref="InvalidOperationException"/> once the headers have gone out.</summary>
    int StatusCode { get; set; }

    string StatusDescription { get; set; }

    /// <summary>Chunked transfer; only for an HTTP/1.1 request (an HTTP/1.0 one throws).</summary>
    bool SendChunked { get; set; }

    /// <summary>The Content-Length to send, or -1 for none.</summary>
    long ContentLength64 { get; set; }

    void AddHeader(string name, string value);

    /// <summary>Writes go out at once; for a HEAD request they are dropped.</summary>
    Stream Body { get; }

    /// <summary>Ends the response cleanly; closing it again, or after an abort, does nothing.</summary>
    void Close();

    /// <summary>Cuts the connection, so the client sees the response fail; never blocks.</summary>
    void Abort();
}

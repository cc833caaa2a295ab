namespace Cartelera.Platform.Http;

public enum HttpResult
{
    InProgress,
    Success,

    /// <summary>No answer: no connection was made, it broke, it timed out, or the body was over the size limit.</summary>
    ConnectionError,

    /// <summary>An answer with an HTTP error status.</summary>
    ProtocolError,
}

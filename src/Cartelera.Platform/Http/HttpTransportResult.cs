namespace Cartelera.Platform.Http;

/// <summary>What a transport learned of one GET.</summary>
public sealed record HttpTransportResult(HttpResult Result, int StatusCode, byte[]? Body, string Error)
{
    public static HttpTransportResult Ok(byte[] body, int status = 200) => new(HttpResult.Success, status, body, string.Empty);

    public static HttpTransportResult Status(int status, string reason) => new(HttpResult.ProtocolError, status, null, $"HTTP/1.1 {status} {reason}");

    public static HttpTransportResult NoConnection(string error) => new(HttpResult.ConnectionError, 0, null, error);
}

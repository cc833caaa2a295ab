namespace Cartelera.Platform.Http;

/// <summary>What a transport learned of one GET.</summary>
public sealed record HttpTransportResult(HttpResult Result, int StatusCode, byte[]? Body, string Error)
{
    public static HttpTransportResult Ok(byte[] body, int status = 200) => new(HttpResult.Success, status, body, string.Empty);

    public static HttpTransportResult Status(int status, string reason) => new(HttpResult.ProtocolError, status, null, $"HTTP/1.1 {status} {reason}");

    public const string TooLargePrefix = "Response body larger than ";

    public static HttpTransportResult NoConnection(string error) => new(HttpResult.ConnectionError, 0, null, error);

    /// <summary>The body went past the request's size bound; nothing of it is kept.</summary>
    public static HttpTransportResult TooLarge(long limit) => NoConnection(TooLargePrefix + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");

    public bool IsTooLarge => Result == HttpResult.ConnectionError && Error.StartsWith(TooLargePrefix, StringComparison.Ordinal);
}

namespace Cartelera.Platform.Http;

/// <summary>Carries one GET off the main thread. Must not throw: every failure is a result.</summary>
public interface IHttpTransport
{
    Task<HttpTransportResult> GetAsync(string url, IProgress<float> progress, long maxBodyBytes, CancellationToken cancel);
}

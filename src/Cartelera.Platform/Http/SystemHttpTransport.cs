using System.Buffers;
using System.Net;

namespace Cartelera.Platform.Http;

/// <summary>The real transport: one shared HttpClient, the body read in full up to the size limit.</summary>
public sealed class SystemHttpTransport : IHttpTransport
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    });

    public async Task<HttpTransportResult> GetAsync(string url, IProgress<float> progress, long maxBodyBytes, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return HttpTransportResult.NoConnection($"Cannot resolve destination host: malformed link \"{url}\"");
        }

        try
        {
            using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return HttpTransportResult.Status((int)response.StatusCode, response.ReasonPhrase ?? string.Empty);
            }

            long? length = response.Content.Headers.ContentLength;
            if (length > maxBodyBytes)
            {
                return TooLarge(maxBodyBytes);
            }

            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var body = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 16 * 1024);

            // A thousand posters at once: the read buffer is borrowed, and a body of the announced length is handed
            // over without a copy, so a burst leaves no garbage beyond the bodies themselves.
            var buffer = ArrayPool<byte>.Shared.Rent(81920);
            try
            {
                int read;
                while ((read = await stream.ReadAsync(buffer.AsMemory(0, 81920), cancel).ConfigureAwait(false)) > 0)
                {
                    if (body.Length + read > maxBodyBytes)
                    {
                        return TooLarge(maxBodyBytes);
                    }

                    body.Write(buffer, 0, read);
                    if (length is > 0)
                    {
                        progress.Report((float)body.Length / length.Value);
                    }
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            var bytes = body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
            return HttpTransportResult.Ok(bytes, (int)response.StatusCode);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return HttpTransportResult.NoConnection("Request timeout");
        }
        catch (OperationCanceledException)
        {
            return HttpTransportResult.NoConnection("Request aborted");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return HttpTransportResult.NoConnection(e.GetBaseException().Message);
        }
    }

    private static HttpTransportResult TooLarge(long limit) => HttpTransportResult.TooLarge(limit);
}

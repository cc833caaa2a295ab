using System.Buffers;
using System.Net;

namespace Cartelera.Platform.Http;

/// <summary>
/// The real transport: one shared HttpClient, the body read in full up to the size limit. It sends what it is
/// handed at once; the request queue (<see cref="HttpService"/>) decides how many go to one origin at a time,
/// so the time limit counts from when a request is sent.
/// </summary>
public sealed class SystemHttpTransport : IHttpTransport
{
    private const int ReadBufferBytes = 16 * 1024;

    private static readonly TimeSpan s_defaultTimeout = TimeSpan.FromSeconds(100);

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each request has its own limit, counted from when it is sent (see Send).
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly TimeSpan _timeout;

    public SystemHttpTransport()
        : this(s_defaultTimeout)
    {
    }

    /// <summary>For tests: another time limit.</summary>
    public SystemHttpTransport(TimeSpan timeout)
    {
        _timeout = timeout;
    }

    public async Task<HttpTransportResult> GetAsync(string url, IProgress<float> progress, long maxBodyBytes, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return HttpTransportResult.NoConnection($"Cannot resolve destination host: malformed link \"{url}\"");
        }

        return await Send(uri, progress, maxBodyBytes, cancel).ConfigureAwait(false);
    }

    private async Task<HttpTransportResult> Send(Uri uri, IProgress<float> progress, long maxBodyBytes, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(_timeout);
        try
        {
            using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);

            // The limit is for the answer to start; the body then takes its time, as before.
            limit.CancelAfter(Timeout.InfiniteTimeSpan);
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
            if (length is > 0 and <= int.MaxValue)
            {
                return await ReadAnnounced(stream, (int)length.Value, progress, (int)response.StatusCode, cancel).ConfigureAwait(false);
            }

            using var body = new MemoryStream(ReadBufferBytes);

            // The read buffer is borrowed and small: one of a large-object size per request in flight would
            // make the collector stop everything for the large-object heap.
            var buffer = ArrayPool<byte>.Shared.Rent(ReadBufferBytes);
            try
            {
                int read;
                while ((read = await stream.ReadAsync(buffer.AsMemory(0, ReadBufferBytes), cancel).ConfigureAwait(false)) > 0)
                {
                    if (body.Length + read > maxBodyBytes)
                    {
                        return TooLarge(maxBodyBytes);
                    }

                    body.Write(buffer, 0, read);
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

    /// <summary>A body of an announced length, read straight into the array that is handed over.</summary>
    private static async Task<HttpTransportResult> ReadAnnounced(Stream stream, int length, IProgress<float> progress, int status, CancellationToken cancel)
    {
        // On the pinned heap: a poster's body lives as long as its screen, and there no young collection copies it.
        var bytes = GC.AllocateUninitializedArray<byte>(length, pinned: true);
        int filled = 0;
        while (filled < length)
        {
            int read = await stream.ReadAsync(bytes.AsMemory(filled, Math.Min(length - filled, 64 * 1024)), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                throw new IOException($"the answer ended after {filled} of its {length} bytes");
            }

            filled += read;
            progress.Report((float)filled / length);
        }

        return HttpTransportResult.Ok(bytes, status);
    }

    private static HttpTransportResult TooLarge(long limit) => HttpTransportResult.TooLarge(limit);
}

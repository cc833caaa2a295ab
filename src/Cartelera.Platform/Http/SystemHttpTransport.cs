using System.Buffers;
using System.Net;

namespace Cartelera.Platform.Http;

/// <summary>
/// The real transport: one shared HttpClient, the body read in full up to the size limit. It sends what it is
/// handed at once; the request queue (<see cref="HttpService"/>) decides how many go to one origin at a time, so the
/// time limit counts from when a request is sent. The time limit covers the body too, and a body that sends no byte
/// for <see cref="DefaultStallLimit"/> fails at once: a trickling peer must not hold a turn. Redirects are followed
/// to http and https links only, at most <see cref="MaxRedirects"/> of them.
/// </summary>
public sealed class SystemHttpTransport : IHttpTransport
{
    public const int MaxRedirects = 5;

    private const int ReadBufferBytes = 16 * 1024;

    private static readonly TimeSpan s_defaultTimeout = TimeSpan.FromSeconds(100);

    public static readonly TimeSpan DefaultStallLimit = TimeSpan.FromSeconds(30);

    // Redirects are followed here, hop by hop (see Follow), not by the handler.
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
    })
    {
        // Each request has its own limit, counted from when it is sent (see Send).
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly TimeSpan _timeout;
    private readonly TimeSpan _stall;

    public SystemHttpTransport()
        : this(s_defaultTimeout)
    {
    }

    /// <summary>For tests: another time limit.</summary>
    public SystemHttpTransport(TimeSpan timeout)
        : this(timeout, DefaultStallLimit)
    {
    }

    /// <summary>For tests: also another stall limit (the longest wait for the next byte of a body).</summary>
    public SystemHttpTransport(TimeSpan timeout, TimeSpan stall)
    {
        _timeout = timeout;
        _stall = stall;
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
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(limit.Token);
        try
        {
            var (answer, refused) = await Follow(uri, limit.Token).ConfigureAwait(false);
            if (refused is not null)
            {
                return refused;
            }

            using var response = answer!;
            if (!response.IsSuccessStatusCode)
            {
                return HttpTransportResult.Status((int)response.StatusCode, response.ReasonPhrase ?? string.Empty);
            }

            long? length = response.Content.Headers.ContentLength;
            if (length > maxBodyBytes)
            {
                return TooLarge(maxBodyBytes);
            }

            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var body = new BodyReader(stream, stall, _stall);
            if (length is > 0 and <= int.MaxValue)
            {
                return await ReadAnnounced(body, (int)length.Value, progress, (int)response.StatusCode).ConfigureAwait(false);
            }

            using var buffered = new MemoryStream(ReadBufferBytes);

            // The read buffer is borrowed and small: one of a large-object size per request in flight would
            // make the collector stop everything for the large-object heap.
            var buffer = ArrayPool<byte>.Shared.Rent(ReadBufferBytes);
            try
            {
                int read;
                while ((read = await body.ReadAsync(buffer.AsMemory(0, ReadBufferBytes)).ConfigureAwait(false)) > 0)
                {
                    if (buffered.Length + read > maxBodyBytes)
                    {
                        return TooLarge(maxBodyBytes);
                    }

                    buffered.Write(buffer, 0, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            var bytes = buffered.Length == buffered.Capacity ? buffered.GetBuffer() : buffered.ToArray();
            return HttpTransportResult.Ok(bytes, (int)response.StatusCode);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return HttpTransportResult.NoConnection(limit.IsCancellationRequested ? "Request timeout" : StalledError(_stall));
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

    /// <summary>
    /// The answer at the end of the link's redirects, or the failure that stopped them: a hop to anything but an
    /// http or https link (a local file, a device, another scheme), from https down to http, or past the fifth.
    /// </summary>
    private static async Task<(HttpResponseMessage? Answer, HttpTransportResult? Refused)> Follow(Uri uri, CancellationToken cancel)
    {
        for (int hop = 0; ; hop++)
        {
            var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            {
                return (response, null);
            }

            response.Dispose();
            if (hop == MaxRedirects)
            {
                return (null, HttpTransportResult.Status(status, $"more than {MaxRedirects} redirects"));
            }

            if (!RedirectTarget(uri, location.OriginalString, out var next))
            {
                return (null, HttpTransportResult.Status(status, "redirect refused, not to an http or https link"));
            }

            uri = next;
        }
    }

    /// <summary>Where a redirect from <paramref name="from"/> leads, when it leads to a web link the rule allows.</summary>
    public static bool RedirectTarget(Uri from, string location, out Uri target)
    {
        if (!Uri.TryCreate(from, location, out target!)
            || (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
            || target.Host.Length == 0
            || (from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp))
        {
            target = null!;
            return false;
        }

        return true;
    }

    internal static string StalledError(TimeSpan stall) =>
        "Request stalled: no byte for " + stall.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";

    /// <summary>A body of an announced length, read straight into the array that is handed over.</summary>
    private static async Task<HttpTransportResult> ReadAnnounced(BodyReader body, int length, IProgress<float> progress, int status)
    {
        // On the pinned heap: a poster's body lives as long as its screen, and there no young collection copies it.
        var bytes = GC.AllocateUninitializedArray<byte>(length, pinned: true);
        int filled = 0;
        while (filled < length)
        {
            int read = await body.ReadAsync(bytes.AsMemory(filled, Math.Min(length - filled, 64 * 1024))).ConfigureAwait(false);
            if (read == 0)
            {
                throw new IOException($"the answer ended after {filled} of its {length} bytes");
            }

            filled += read;
            progress.Report((float)filled / length);
        }

        return HttpTransportResult.Ok(bytes, status);
    }

    /// <summary>Reads of a body, each bounded by the stall limit; the stall token also ends with the whole limit.</summary>
    private readonly struct BodyReader(Stream stream, CancellationTokenSource stall, TimeSpan stallLimit)
    {
        public ValueTask<int> ReadAsync(Memory<byte> into)
        {
            stall.CancelAfter(stallLimit);
            return stream.ReadAsync(into, stall.Token);
        }
    }

    private static HttpTransportResult TooLarge(long limit) => HttpTransportResult.TooLarge(limit);
}

using System.Net;
using System.Net.Http.Headers;
using Cartelera.Platform.Http;
using Cartelera.Platform.Privacy;
using Cartelera.Platform.Storage;

namespace Cartelera.Platform.Downloads;

/// <summary>
/// Downloads links into files without holding their bodies in memory: the bytes stream into a partial file
/// beside the target, an interrupted download resumes from that file's size with a range request that holds the
/// first answer's validator (so a source that changed in between is fetched again whole, never joined to the old
/// part), and the file takes its name only once its size matches the size the server gave. One instance per
/// running app.
/// </summary>
public sealed class FileDownloader : IDisposable
{
    public const string PartSuffix = ".part";

    /// <summary>Beside the partial file: the validator (ETag or Last-Modified) of the answer its bytes came from.</summary>
    public const string ValidatorSuffix = ".part.id";
    private const int BufferSize = 64 * 1024;

    private readonly HttpClient _client;

    public FileDownloader()
        : this(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, ConnectTimeout = TimeSpan.FromSeconds(20), AllowAutoRedirect = false })
    {
    }

    public FileDownloader(HttpMessageHandler handler)
    {
        // No overall timeout: a large file takes as long as it takes. A stalled body is bounded per read instead.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>How long a read may wait for bytes before the download fails.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Starts downloading <paramref name="url"/> (http or https) into <paramref name="path"/> on a worker.</summary>
    public FileDownload Start(string url, string path)
    {
        var download = new FileDownload(url, path);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            download.End(FileDownloadState.Failed, "not an http or https link: " + url);
            return download;
        }

        _ = Task.Run(() => RunAsync(download, uri));
        return download;
    }

    public void Dispose() => _client.Dispose();

    private async Task RunAsync(FileDownload download, Uri uri)
    {
        try
        {
            await DownloadAsync(download, uri).ConfigureAwait(false);
            download.End(FileDownloadState.Completed);
        }
        catch (OperationCanceledException) when (download.Token.IsCancellationRequested)
        {
            download.End(FileDownloadState.Cancelled);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException or InvalidDataException)
        {
            download.End(FileDownloadState.Failed, e.Message);
        }
    }

    /// <summary>The files a download keeps beside its target until it is whole.</summary>
    public static IEnumerable<string> PartFiles(string path) => [path + PartSuffix, path + ValidatorSuffix];

    private async Task DownloadAsync(FileDownload download, Uri uri)
    {
        var token = download.Token;
        string part = download.PartPath;
        string idPath = download.Path + ValidatorSuffix;
        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        string? validator = have > 0 ? ReadValidator(idPath) : null;
        if (have > 0 && validator is null)
        {
            // Nothing tells whether the source is still the one these bytes came from: start over.
            DeleteParts(download.Path);
            have = 0;
        }

        download.ResumedFrom = have;
        download.SetReceived(have);

        using var response = await SendFollowing(uri, have, validator, token).ConfigureAwait(false);
        long total;
        bool append;
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
        {
            // The partial file may already hold every byte: the server's size says whether it does.
            long? length = response.Content.Headers.ContentRange?.Length;
            if (length != have)
            {
                DeleteParts(download.Path);
                throw new InvalidDataException("the partial file does not match the server's file; it was removed");
            }

            download.SetTotal(have);
            Finish(download, have);
            return;
        }

        response.EnsureSuccessStatusCode();
        var range = response.Content.Headers.ContentRange;
        if (response.StatusCode == HttpStatusCode.PartialContent && range is { HasRange: true, From: { } from })
        {
            if (from != have)
            {
                throw new InvalidDataException($"the server resumed at byte {from}, not {have}");
            }

            // A server that ignores If-Range would join two files: its answer's own validator must agree.
            if (have > 0 && ValidatorOf(response) is { } now && now != validator)
            {
                DeleteParts(download.Path);
                throw new InvalidDataException("the source changed since the partial file was begun; it was removed");
            }

            append = true;
            total = range.Length ?? (response.Content.Headers.ContentLength is { } rest ? have + rest : -1);
        }
        else
        {
            // A whole answer: the server ignored the range, or there was nothing to resume.
            append = false;
            have = 0;
            download.ResumedFrom = 0;
            total = response.Content.Headers.ContentLength ?? -1;
        }

        if (have == 0)
        {
            // The part to come belongs to this answer: a later resume must find the same source or start over.
            string? fresh = ValidatorOf(response);
            if (fresh is null)
            {
                File.Delete(idPath);
            }
            else
            {
                WriteValidator(idPath, fresh);
            }
        }

        download.SetTotal(total);
        download.SetReceived(have);
        PrivateFiles.CreateFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(part))!);
        await using (var file = PrivateFiles.OpenWrite(part, append ? FileMode.Append : FileMode.Create, FileShare.None, BufferSize, useAsync: true))
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new byte[BufferSize];
            while (true)
            {
                int read;
                using (var stall = CancellationTokenSource.CreateLinkedTokenSource(token))
                {
                    stall.CancelAfter(StallTimeout);
                    try
                    {
                        read = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!token.IsCancellationRequested)
                    {
                        throw new IOException("no bytes for " + StallTimeout.TotalSeconds + " s");
                    }
                }

                if (read == 0)
                {
                    break;
                }

                await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                have += read;
                download.SetReceived(have);
                if (total >= 0 && have > total)
                {
                    break;
                }
            }

            await file.FlushAsync(token).ConfigureAwait(false);
        }

        if (total < 0)
        {
            throw new InvalidDataException("the server gave no size, so the file cannot be checked; it was kept to resume");
        }

        if (have != total)
        {
            if (have > total)
            {
                File.Delete(part);
            }

            throw new InvalidDataException($"the file has {have} bytes of {total}");
        }

        Finish(download, have);
    }

    /// <summary>The answer at the end of the link's redirects, each hop to an http or https link only, at most five.</summary>
    private async Task<HttpResponseMessage> SendFollowing(Uri uri, long have, string? validator, CancellationToken token)
    {
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (have > 0)
            {
                request.Headers.Range = new RangeHeaderValue(have, null);
                request.Headers.TryAddWithoutValidation("If-Range", validator);
            }

            var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            {
                return response;
            }

            response.Dispose();
            if (hop == SystemHttpTransport.MaxRedirects)
            {
                throw new HttpRequestException($"more than {SystemHttpTransport.MaxRedirects} redirects");
            }

            if (!SystemHttpTransport.RedirectTarget(uri, location.OriginalString, out uri))
            {
                throw new HttpRequestException("redirect refused, not to an http or https link: " + location.OriginalString);
            }
        }
    }

    private static void Finish(FileDownload download, long size)
    {
        if (new FileInfo(download.PartPath).Length != size)
        {
            throw new InvalidDataException("the partial file changed while it was written");
        }

        File.Move(download.PartPath, download.Path, overwrite: true);
        File.Delete(download.Path + ValidatorSuffix);
    }

    /// <summary>A strong ETag, else Last-Modified: what If-Range may carry. A weak ETag never matches a range.</summary>
    private static string? ValidatorOf(HttpResponseMessage response)
    {
        if (response.Headers.ETag is { IsWeak: false } tag)
        {
            return tag.Tag;
        }

        return response.Content.Headers.LastModified is { } modified
            ? modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
            : null;
    }

    private static string? ReadValidator(string path)
    {
        try
        {
            string text = File.ReadAllText(path).Trim();
            return text.Length is > 0 and <= 1024 && !text.Any(char.IsControl) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void WriteValidator(string path, string validator)
    {
        AtomicFile.Write(path, System.Text.Encoding.ASCII.GetBytes(validator));
    }

    private static void DeleteParts(string path)
    {
        foreach (var file in PartFiles(path))
        {
            File.Delete(file);
        }
    }
}

using System.Collections.Concurrent;
using Cartelera.Platform.Diagnostics;

namespace Cartelera.Platform.Http;

/// <summary>
/// Sends GET requests through the transport and hands their outcomes to the main thread once per frame.
/// No time limit of its own and no limit on how many requests are under way.
/// </summary>
public sealed class HttpService
{
    private readonly IHttpTransport _transport;
    private readonly DiagnosticLog _log;
    private readonly long _maxBodyBytes;
    private readonly ConcurrentQueue<(HttpRequest Request, HttpTransportResult Result)> _finished = new();
    private readonly List<(HttpRequest, HttpTransportResult)> _early = new();
    private readonly HashSet<HttpRequest> _inFlight = new();
    private long _frame;

    internal HttpService(IHttpTransport transport, DiagnosticLog log, long maxBodyBytes)
    {
        _transport = transport;
        _log = log;
        _maxBodyBytes = maxBodyBytes;
    }

    public int InFlight => _inFlight.Count;

    public HttpRequest Get(string url) => Get(url, _maxBodyBytes);

    /// <summary>
    /// A GET whose answer can be at most <paramref name="maxBodyBytes"/> long (never more than the service's
    /// own cap). A longer body is read no further: the request ends in a connection error, and a warning
    /// names the link and its bound.
    /// </summary>
    public HttpRequest Get(string url, long maxBodyBytes)
    {
        long bound = Math.Min(maxBodyBytes, _maxBodyBytes);
        var request = new HttpRequest(url, _frame);
        _inFlight.Add(request);
        _log.Trace($"GET {url}");
        Task<HttpTransportResult> task;
        try
        {
            task = _transport.GetAsync(url, request, bound, request.CancelToken);
        }
        catch (Exception e)
        {
            task = Task.FromResult(HttpTransportResult.NoConnection(e.Message));
        }

        task.ContinueWith(
            t => _finished.Enqueue((request, t.IsCompletedSuccessfully ? t.Result : HttpTransportResult.NoConnection(t.Exception?.GetBaseException().Message ?? "cancelled"))),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return request;
    }

    /// <summary>There is no download cache to clear; kept so callers can ask for it.</summary>
    public void ClearCache()
    {
    }

    internal void Pump(long frame)
    {
        _frame = frame;
        var due = new List<(HttpRequest, HttpTransportResult)>();
        _early.RemoveAll(x =>
        {
            if (x.Item1.SentFrame < frame)
            {
                due.Add(x);
                return true;
            }

            return false;
        });
        while (_finished.TryDequeue(out var f))
        {
            if (f.Request.SentFrame < frame)
            {
                due.Add(f);
            }
            else
            {
                _early.Add(f);
            }
        }

        foreach (var (request, result) in due)
        {
            _inFlight.Remove(request);
            if (request.IsAborted)
            {
                continue;
            }

            request.Complete(result);
            if (result.IsTooLarge)
            {
                _log.Warning($"answer of {request.Url} is over its bound ({result.Error}); the request failed");
            }

            _log.Trace(result.Result == HttpResult.Success
                ? $"{request.Url} -> {result.StatusCode}, {result.Body?.Length ?? 0} bytes"
                : $"{request.Url} -> {result.Result}: {result.Error}");
        }
    }

    internal void SetFrame(long frame) => _frame = frame;

    internal void CancelAll()
    {
        foreach (var r in _inFlight.ToList())
        {
            r.Abort();
        }
    }
}

using System.Collections.Concurrent;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Threading;

namespace Cartelera.Platform.Http;

/// <summary>
/// Queues GET requests for the transport and hands their outcomes to the main thread once per frame.
/// Making a request costs the main thread a queue entry: a worker thread hands queued requests to
/// the transport in the order they were made, and cancels aborted ones there too. No time limit of its
/// own and no limit on how many requests are under way.
/// </summary>
public sealed class HttpService
{
    private readonly IHttpTransport _transport;
    private readonly DiagnosticLog _log;
    private readonly long _maxBodyBytes;
    private readonly Func<IRequestOwner?> _currentOwner;
    private readonly ConcurrentQueue<HttpRequest> _toSend = new();
    private readonly ConcurrentQueue<HttpRequest> _toCancel = new();
    private readonly ConcurrentQueue<(HttpRequest Request, HttpTransportResult Result)> _finished = new();
    private readonly List<(HttpRequest Request, HttpTransportResult Result)> _early = new();
    private readonly List<(HttpRequest Request, HttpTransportResult Result)> _due = new();
    private readonly HashSet<HttpRequest> _inFlight = new();
    private readonly WorkerThread _worker;
    private long _frame;
    private bool _kickedThisFrame;
    private bool _heldBack;

    internal HttpService(IHttpTransport transport, DiagnosticLog log, long maxBodyBytes, Func<IRequestOwner?> currentOwner)
    {
        _transport = transport;
        _log = log;
        _maxBodyBytes = maxBodyBytes;
        _currentOwner = currentOwner;
        _worker = new WorkerThread("request dispatch", Dispatch);
    }

    public int InFlight => _inFlight.Count;

    /// <summary>Whether the worker has handed every queued request (and cancellation) to the transport.</summary>
    public bool IsDispatched => _toSend.IsEmpty && _toCancel.IsEmpty && !_worker.Busy;

    public HttpRequest Get(string url) => Get(url, _maxBodyBytes);

    /// <summary>A GET whose body may be at most <paramref name="maxBodyBytes"/> long.</summary>
    public HttpRequest Get(string url, long maxBodyBytes)
    {
        var owner = _currentOwner();
        var request = new HttpRequest(url, _frame, Math.Min(maxBodyBytes, _maxBodyBytes), owner) { Service = this };
        _inFlight.Add(request);
        owner?.Hold(request);
        _toSend.Enqueue(request);
        Kick();
        return request;
    }

    /// <summary>There is no download cache to clear; kept so callers can ask for it.</summary>
    public void ClearCache()
    {
    }

    /// <summary>Waits until the worker has handed over everything queued; false if the time ran out. For hosts and tests.</summary>
    public bool WaitUntilDispatched(TimeSpan timeout)
    {
        long until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        KickHeldBack();
        var spin = default(SpinWait);
        while (!IsDispatched)
        {
            if (Environment.TickCount64 > until)
            {
                return false;
            }

            spin.SpinOnce(sleep1Threshold: 20);
        }

        return true;
    }

    internal void Pump(long frame)
    {
        _frame = frame;
        _due.Clear();
        for (int i = _early.Count - 1; i >= 0; i--)
        {
            if (_early[i].Request.SentFrame < frame)
            {
                _due.Add(_early[i]);
                _early.RemoveAt(i);
            }
        }

        // Those held back a frame were made before the ones still queued.
        _due.Reverse();
        while (_finished.TryDequeue(out var f))
        {
            if (f.Request.SentFrame < frame)
            {
                _due.Add(f);
            }
            else
            {
                _early.Add(f);
            }
        }

        foreach (var (request, result) in _due)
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
        }

        _due.Clear();
    }

    internal void SetFrame(long frame) => _frame = frame;

    /// <summary>End of the main thread's frame: what was queued after its first request goes to the worker now.</summary>
    internal void EndFrame()
    {
        KickHeldBack();
        _kickedThisFrame = false;
    }

    /// <summary>The transport has the request: its cancellation runs on the worker, not on the caller's thread.</summary>
    internal void CancelLater(HttpRequest request)
    {
        _inFlight.Remove(request);
        _toCancel.Enqueue(request);
        Kick();
    }

    /// <summary>Aborts every request the component holds that is still under way.</summary>
    internal static void AbortHeld(List<HttpRequest> held)
    {
        foreach (var r in held)
        {
            r.Abort();
        }

        held.Clear();
    }

    internal void CancelAll()
    {
        foreach (var r in _inFlight.ToList())
        {
            r.Abort();
        }

        _inFlight.Clear();
    }

    /// <summary>
    /// Wakes the worker for the first request of a frame only; the rest of the frame's requests join its queue
    /// and are handed over by that drain or at the end of the frame. Waking a thread per request cost a
    /// thousand-film menu several milliseconds of its first frame.
    /// </summary>
    private void Kick()
    {
        if (_kickedThisFrame)
        {
            _heldBack = true;
            return;
        }

        _kickedThisFrame = true;
        _worker.Kick();
    }

    private void KickHeldBack()
    {
        if (_heldBack)
        {
            _heldBack = false;
            _worker.Kick();
        }
    }

    private void Dispatch()
    {
        while (_toCancel.TryDequeue(out var c))
        {
            c.CancelNow();
        }

        while (_toSend.TryDequeue(out var r))
        {
            if (r.TryTake())
            {
                // Written here, when the transport takes it, so the log line costs the main thread nothing.
                _log.Trace($"GET {r.Url}");
                Send(r);
            }
            else
            {
                // Aborted before the transport took it: never sent, and its outcome never comes.
                _finished.Enqueue((r, HttpTransportResult.NoConnection("Request aborted")));
            }

            while (_toCancel.TryDequeue(out var c))
            {
                c.CancelNow();
            }
        }
    }

    private void Send(HttpRequest request)
    {
        Task<HttpTransportResult> task;
        try
        {
            task = _transport.GetAsync(request.Url, request, request.MaxBodyBytes, request.CancelToken);
        }
        catch (Exception e)
        {
            task = Task.FromResult(HttpTransportResult.NoConnection(e.Message));
        }

        task.ContinueWith(
            static (t, state) =>
            {
                var (service, request) = ((HttpService, HttpRequest))state!;
                var result = t.IsCompletedSuccessfully ? t.Result : HttpTransportResult.NoConnection(t.Exception?.GetBaseException().Message ?? "cancelled");

                // Written where the transport finished, off the main thread; an aborted request's outcome is nobody's.
                if (!request.IsAborted)
                {
                    service._log.Trace(result.Result == HttpResult.Success
                        ? $"{request.Url} -> {result.StatusCode}, {result.Body?.Length ?? 0} bytes"
                        : $"{request.Url} -> {result.Result}: {result.Error}");
                }

                service._finished.Enqueue((request, result));
            },
            (this, request),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}

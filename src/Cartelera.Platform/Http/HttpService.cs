using System.Collections.Concurrent;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Threading;

namespace Cartelera.Platform.Http;

/// <summary>
/// Queues GET requests for the transport and hands their outcomes to the main thread once per frame.
/// Making a request costs the main thread a queue entry: a worker thread hands queued requests to the
/// transport and cancels aborted ones there too. At most <see cref="RequestsPerOrigin"/> requests to one
/// origin are with the transport at once; the others wait for a turn, the smallest <see cref="HttpRequest.Rank"/>
/// first and equal ranks in the order they were made. Waiting never drops a request, and one aborted while it
/// waits is never sent. The transport's time limit counts from when it is handed a request.
/// </summary>
public sealed class HttpService
{
    /// <summary>
    /// A thousand posters at once would otherwise open a thousand connections, whose buffers the collector then
    /// copies around while the menu is being drawn.
    /// </summary>
    public const int DefaultRequestsPerOrigin = 64;

    private static readonly Comparison<HttpRequest> s_lastFirst = static (a, b) =>
        a.SortRank != b.SortRank ? b.SortRank.CompareTo(a.SortRank) : b.Sequence.CompareTo(a.Sequence);

    private readonly IHttpTransport _transport;
    private readonly DiagnosticLog _log;
    private readonly long _maxBodyBytes;
    private readonly int _perOrigin;
    private readonly Func<IRequestOwner?> _currentOwner;
    private readonly ConcurrentQueue<HttpRequest> _toSend = new();
    private readonly ConcurrentQueue<HttpRequest> _toCancel = new();
    private readonly ConcurrentQueue<string> _freed = new();
    private readonly ConcurrentQueue<(HttpRequest Request, HttpTransportResult Result)> _finished = new();
    private readonly List<(HttpRequest Request, HttpTransportResult Result)> _early = new();
    private readonly List<(HttpRequest Request, HttpTransportResult Result)> _due = new();
    private readonly HashSet<HttpRequest> _inFlight = new();

    // The worker's own: per origin, how many are with the transport and who waits.
    private readonly Dictionary<string, OriginLine> _lines = new(StringComparer.Ordinal);
    private readonly WorkerThread _worker;
    private long _frame;
    private long _made;
    private int _rankVersion;
    private int _sortedVersion;
    private volatile bool _purge;
    private bool _kickedThisFrame;
    private bool _heldBack;

    internal HttpService(IHttpTransport transport, DiagnosticLog log, long maxBodyBytes, Func<IRequestOwner?> currentOwner, int requestsPerOrigin = DefaultRequestsPerOrigin)
    {
        _transport = transport;
        _log = log;
        _maxBodyBytes = maxBodyBytes;
        _perOrigin = Math.Max(1, requestsPerOrigin);
        _currentOwner = currentOwner;
        _worker = new WorkerThread("request dispatch", Dispatch);
    }

    /// <summary>How many requests to one origin the transport is handed at once.</summary>
    public int RequestsPerOrigin => _perOrigin;

    public int InFlight => _inFlight.Count;

    /// <summary>
    /// Whether the worker has done all it can for now: every queued request is with the transport or waits for a
    /// turn in its latest rank order, and every cancellation is handed over.
    /// </summary>
    public bool IsDispatched =>
        _toSend.IsEmpty && _toCancel.IsEmpty && _freed.IsEmpty && !_purge
        && Volatile.Read(ref _rankVersion) == Volatile.Read(ref _sortedVersion) && !_worker.Busy;

    public HttpRequest Get(string url) => Get(url, _maxBodyBytes);

    /// <summary>
    /// A GET whose body may be at most <paramref name="maxBodyBytes"/> long. Its rank is
    /// <paramref name="rank"/> when given, else what the making component gives it when that component ranks
    /// its requests (<see cref="IRanksRequests"/>), else <see cref="RequestRank.OnScreen"/>.
    /// </summary>
    public HttpRequest Get(string url, long maxBodyBytes, int? rank = null)
    {
        var owner = _currentOwner();
        var request = new HttpRequest(url, _frame, Math.Min(maxBodyBytes, _maxBodyBytes), owner, RequestRank.OnScreen)
        {
            Service = this,
            Sequence = _made++,
        };
        if (rank is { } given)
        {
            request.Rank = given;
        }
        else if (owner is IRanksRequests ranker)
        {
            request.Rank = ranker.RankOf(request);
        }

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

    /// <summary>The requests under way, waiting ones included; main thread.</summary>
    internal HashSet<HttpRequest> Requests => _inFlight;

    /// <summary>A waiting request's rank changed: the worker orders its line again when the frame ends.</summary>
    internal void RankChanged()
    {
        Interlocked.Increment(ref _rankVersion);
        _heldBack = true;
    }

    /// <summary>A waiting request was aborted: the worker lets it go without sending it.</summary>
    internal void DroppedWhileWaiting()
    {
        _purge = true;
        _heldBack = true;
    }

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

        // At the end of the frame: cancelled now, its freed turn could go to a waiting request that the same
        // step (a screen switch) is about to abort.
        _heldBack = true;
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
        KickHeldBack();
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
        DrainCancels();
        while (_freed.TryDequeue(out var origin))
        {
            if (_lines.TryGetValue(origin, out var freedLine))
            {
                freedLine.OnWire--;
            }
        }

        while (_toSend.TryDequeue(out var r))
        {
            if (!r.IsWaiting)
            {
                Forget(r);
                continue;
            }

            r.Origin = OriginOf(r.Url);
            if (!_lines.TryGetValue(r.Origin, out var line))
            {
                line = new OriginLine();
                _lines[r.Origin] = line;
            }

            line.Waiting.Add(r);
            line.Sorted = false;
        }

        int version = Volatile.Read(ref _rankVersion);
        bool reorder = version != _sortedVersion;
        bool purge = _purge;
        _purge = false;
        foreach (var line in _lines.Values)
        {
            if (reorder || purge)
            {
                line.Sorted = false;
            }

            if (line.Waiting.Count == 0)
            {
                continue;
            }

            if (!line.Sorted)
            {
                Order(line);
            }

            var waiting = line.Waiting;
            while (line.OnWire < _perOrigin && waiting.Count > 0)
            {
                var next = waiting[^1];
                waiting.RemoveAt(waiting.Count - 1);
                if (next.TryTake())
                {
                    // Written here, when the transport takes it, so the log line costs the main thread nothing.
                    _log.Trace($"GET {next.Url}");
                    line.OnWire++;
                    Send(next);
                }
                else
                {
                    Forget(next);
                }

                DrainCancels();
            }
        }

        Volatile.Write(ref _sortedVersion, version);
        if (_lines.Count > 32)
        {
            foreach (var idle in _lines.Where(l => l.Value.OnWire == 0 && l.Value.Waiting.Count == 0).Select(l => l.Key).ToList())
            {
                _lines.Remove(idle);
            }
        }
    }

    /// <summary>Drops the aborted, then sorts the rest so that the next to send is last.</summary>
    private void Order(OriginLine line)
    {
        var waiting = line.Waiting;
        int kept = 0;
        for (int i = 0; i < waiting.Count; i++)
        {
            var r = waiting[i];
            if (r.IsWaiting)
            {
                r.SortRank = r.Rank;
                waiting[kept++] = r;
            }
            else
            {
                Forget(r);
            }
        }

        waiting.RemoveRange(kept, waiting.Count - kept);
        waiting.Sort(s_lastFirst);
        line.Sorted = true;
    }

    /// <summary>Aborted before the transport took it: never sent, and its outcome never comes.</summary>
    private void Forget(HttpRequest r) => _finished.Enqueue((r, HttpTransportResult.NoConnection("Request aborted")));

    private void DrainCancels()
    {
        while (_toCancel.TryDequeue(out var c))
        {
            c.CancelNow();
        }
    }

    /// <summary>Scheme, host and port; a link that is not one stands alone (the transport fails it at once).</summary>
    private static string OriginOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Authority) ? uri.GetLeftPart(UriPartial.Authority) : url;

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
                service._freed.Enqueue(request.Origin);
                service._worker.Kick();
            },
            (this, request),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>One origin's requests: how many are with the transport, and the waiting ones, the next to send last.</summary>
    private sealed class OriginLine
    {
        public int OnWire { get; set; }

        public List<HttpRequest> Waiting { get; } = new();

        public bool Sorted { get; set; }
    }
}

using System.Text;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.Platform.Http;

/// <summary>
/// One GET of a link. Making it only queues it: the transport takes it off the main thread. The main
/// thread sees it done only from the frame after the one in which it was made, so a request that fails at
/// once and is sent again costs a frame. A routine can yield it to wait for it. It lives as long as the
/// component that made it (in a step or a routine): when that component's object is destroyed, the request
/// is aborted. While it waits its turn for the wire (at most a few requests to one origin are on it at once) it
/// goes ahead of waiting requests of a larger <see cref="Rank"/>.
/// </summary>
public sealed class HttpRequest : IWait, IProgress<float>
{
    private const int Queued = 0;
    private const int Taken = 1;
    private const int Dropped = 2;

    private readonly CancellationTokenSource _cancel = new();
    private volatile float _progress;
    private int _state;
    private volatile int _rank;
    private HttpTransportResult? _result;

    internal HttpRequest(string url, long sentFrame, long maxBodyBytes, IRequestOwner? owner, int rank)
    {
        Url = url;
        SentFrame = sentFrame;
        MaxBodyBytes = maxBodyBytes;
        Owner = owner;
        _rank = rank;
    }

    public string Url { get; }

    public long SentFrame { get; }

    /// <summary>A body larger than this ends the request as a connection error.</summary>
    public long MaxBodyBytes { get; }

    /// <summary>The component whose step or routine made the request; null outside any component.</summary>
    public IRequestOwner? Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>Download progress from 0 to 1.</summary>
    public float Progress => IsDone ? 1 : _progress;

    public HttpResult Result => IsDone ? _result!.Result : HttpResult.InProgress;

    public int StatusCode => IsDone ? _result!.StatusCode : 0;

    public string Error => IsDone ? _result!.Error : string.Empty;

    public bool Succeeded => Result == HttpResult.Success;

    /// <summary>The body as UTF-8 text; empty unless the request succeeded.</summary>
    public string Text => Succeeded && _result!.Body is { } b ? DecodeUtf8(b) : string.Empty;

    /// <summary>The body as bytes; empty unless the request succeeded.</summary>
    public byte[] Bytes => Succeeded && _result!.Body is { } b ? b : Array.Empty<byte>();

    /// <summary>Abandoned: its outcome will never be seen.</summary>
    public bool IsAborted { get; private set; }

    /// <summary>
    /// Its place among the requests waiting for the wire: smaller goes first, equal ones in the order they were
    /// made (<see cref="RequestRank"/>). Set on the main thread; it no longer matters once the request is sent.
    /// </summary>
    public int Rank
    {
        get => _rank;
        set
        {
            if (_rank != value)
            {
                _rank = value;
                if (IsWaiting)
                {
                    Service?.RankChanged();
                }
            }
        }
    }

    /// <summary>Handed to the transport (on the wire, or done).</summary>
    public bool IsSent => Volatile.Read(ref _state) == Taken;

    /// <summary>Neither sent nor aborted yet.</summary>
    internal bool IsWaiting => Volatile.Read(ref _state) == Queued;

    /// <summary>Scheme, host and port, as the queue lines requests up; set by the queue's worker.</summary>
    internal string Origin { get; set; } = string.Empty;

    /// <summary>Made-order number, for the queue's ties.</summary>
    internal long Sequence { get; set; }

    /// <summary>The queue's copy of <see cref="Rank"/> while it sorts: the main thread may change the rank meanwhile.</summary>
    internal int SortRank { get; set; }

    bool IWait.IsOver => IsDone;

    internal CancellationToken CancelToken => _cancel.Token;

    /// <summary>Abandons the request. One the transport has not taken yet is never sent.</summary>
    public void Abort()
    {
        if (IsDone || IsAborted)
        {
            return;
        }

        IsAborted = true;
        if (Interlocked.CompareExchange(ref _state, Dropped, Queued) == Taken)
        {
            Service?.CancelLater(this);
        }
        else
        {
            Service?.DroppedWhileWaiting();
        }
    }

    internal HttpService? Service { get; set; }

    /// <summary>Claims the request for the transport; false when it was aborted first.</summary>
    internal bool TryTake() => Interlocked.CompareExchange(ref _state, Taken, Queued) == Queued;

    internal void CancelNow()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (AggregateException)
        {
            // A transport's cancellation callback failed; the request is abandoned all the same.
        }
    }

    /// <summary>
    /// Lets go of the body once it has been used; the outcome stays. A request lives as long as its component, and a
    /// grid of a thousand posters would otherwise hold every body it received, pictures or not.
    /// </summary>
    public void ReleaseBody()
    {
        if (_result is { Body.Length: > 0 } r)
        {
            _result = r with { Body = Array.Empty<byte>() };
        }
    }

    void IProgress<float>.Report(float value) => _progress = Math.Clamp(value, 0, 1);

    internal void Complete(HttpTransportResult result)
    {
        _result = result;
        IsDone = true;
    }

    private static string DecodeUtf8(byte[] b)
    {
        // A byte-order mark is not part of the text.
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }
}

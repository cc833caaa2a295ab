using System.Text;
using Cartelera.Platform.Routines;

namespace Cartelera.Platform.Http;

/// <summary>
/// One GET of a link. It runs off the main thread; the main thread sees it done only from the frame
/// after the one in which it was sent, so a request that fails at once and is sent again costs a frame.
/// A routine can yield it to wait for it.
/// </summary>
public sealed class HttpRequest : IWait, IProgress<float>
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile float _progress;
    private HttpTransportResult? _result;

    internal HttpRequest(string url, long sentFrame)
    {
        Url = url;
        SentFrame = sentFrame;
    }

    public string Url { get; }

    public long SentFrame { get; }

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

    bool IWait.IsOver => IsDone;

    internal CancellationToken CancelToken => _cancel.Token;

    public void Abort()
    {
        if (!IsDone)
        {
            IsAborted = true;
            _cancel.Cancel();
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

using System.Text;
using Cartelera.Platform.Http;

namespace Cartelera.Platform.Testing;

/// <summary>
/// A transport whose answers a test scripts by link and frame: "the film list arrives on frame 3, the
/// series list fails". Every request is recorded in order. A link with no script never answers.
/// A scripted request reports its download progress evenly over the frames until its answer: one due
/// 4 frames after it was sent reports 0, 0.25, 0.5 and 0.75 at the start of those frames.
/// </summary>
public sealed class ScriptedHttpTransport : IHttpTransport
{
    private readonly List<Script> _scripts = new();
    private readonly List<Pending> _pending = new();
    private readonly List<string> _requests = new();
    private long _frame;

    /// <summary>Every link asked for, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            BeforeQuery?.Invoke();
            lock (_requests)
            {
                return _requests.ToList();
            }
        }
    }

    /// <summary>Run before the requests are read: the test host waits there for queued requests to reach the transport.</summary>
    internal Action? BeforeQuery { get; set; }

    public int CountOf(string url) => Requests.Count(r => r == url);

    /// <summary>Answers every request for <paramref name="url"/> with a text body, <paramref name="afterFrames"/> frames after it was sent.</summary>
    public ScriptedHttpTransport Answer(string url, string body, int afterFrames = 1) =>
        Add(url, afterFrames, null, HttpTransportResult.Ok(Encoding.UTF8.GetBytes(body)));

    public ScriptedHttpTransport Answer(string url, byte[] body, int afterFrames = 1) =>
        Add(url, afterFrames, null, HttpTransportResult.Ok(body));

    /// <summary>Answers on an absolute frame number (requests sent later answer at once, in the next frame).</summary>
    public ScriptedHttpTransport AnswerOnFrame(string url, string body, long frame) =>
        Add(url, 0, frame, HttpTransportResult.Ok(Encoding.UTF8.GetBytes(body)));

    public ScriptedHttpTransport Status(string url, int status, int afterFrames = 1) =>
        Add(url, afterFrames, null, HttpTransportResult.Status(status, status == 404 ? "Not Found" : "Error"));

    public ScriptedHttpTransport Fail(string url, int afterFrames = 1) =>
        Add(url, afterFrames, null, HttpTransportResult.NoConnection("Cannot connect to destination host"));

    public ScriptedHttpTransport FailOnFrame(string url, long frame) =>
        Add(url, 0, frame, HttpTransportResult.NoConnection("Cannot connect to destination host"));

    /// <summary>Answers links that start with a prefix (posters, say) with a body.</summary>
    public ScriptedHttpTransport AnswerPrefix(string prefix, byte[] body, int afterFrames = 1)
    {
        _scripts.Add(new Script(u => u.StartsWith(prefix, StringComparison.Ordinal), afterFrames, null, HttpTransportResult.Ok(body), Once: false));
        return this;
    }

    /// <summary>Only the next request for the link gets this answer; later ones fall to other scripts.</summary>
    public ScriptedHttpTransport AnswerOnce(string url, string body, int afterFrames = 1)
    {
        _scripts.Insert(0, new Script(u => u == url, afterFrames, null, HttpTransportResult.Ok(Encoding.UTF8.GetBytes(body)), Once: true));
        return this;
    }

    public ScriptedHttpTransport FailOnce(string url, int afterFrames = 1)
    {
        _scripts.Insert(0, new Script(u => u == url, afterFrames, null, HttpTransportResult.NoConnection("Cannot connect to destination host"), Once: true));
        return this;
    }

    /// <summary>Forgets every script for a link; its later requests never answer.</summary>
    public void Clear(string url) => _scripts.RemoveAll(s => s.Matches(url));

    public Task<HttpTransportResult> GetAsync(string url, IProgress<float> progress, long maxBodyBytes, CancellationToken cancel)
    {
        lock (_requests)
        {
            _requests.Add(url);
        }

        var tcs = new TaskCompletionSource<HttpTransportResult>();
        cancel.Register(() => tcs.TrySetResult(HttpTransportResult.NoConnection("Request aborted")));
        lock (_pending)
        {
            var script = _scripts.FirstOrDefault(s => s.Matches(url));
            if (script is { Once: true })
            {
                _scripts.Remove(script);
            }

            if (script is not null)
            {
                long due = script.OnFrame ?? (_frame + script.AfterFrames);
                var result = script.Result;
                if (result.Body is { Length: > 0 } b && b.LongLength > maxBodyBytes)
                {
                    result = HttpTransportResult.TooLarge(maxBodyBytes);
                }

                _pending.Add(new Pending(tcs, _frame, due, result, progress));
            }
        }

        return tcs.Task;
    }

    /// <summary>Completes the answers due by this frame; the test host calls it at the start of each frame.</summary>
    internal void Advance(long frame)
    {
        List<Pending> due;
        lock (_pending)
        {
            _frame = frame;
            due = _pending.Where(p => p.DueFrame <= frame).ToList();
            foreach (var p in due)
            {
                _pending.Remove(p);
            }
        }

        foreach (var p in due)
        {
            p.Completion.TrySetResult(p.Result);
        }

        lock (_pending)
        {
            foreach (var p in _pending)
            {
                if (p.DueFrame > p.SentFrame)
                {
                    p.Progress.Report((float)(frame - p.SentFrame) / (p.DueFrame - p.SentFrame));
                }
            }
        }
    }

    private ScriptedHttpTransport Add(string url, int afterFrames, long? onFrame, HttpTransportResult result)
    {
        _scripts.Add(new Script(u => u == url, afterFrames, onFrame, result, Once: false));
        return this;
    }

    private sealed record Script(Func<string, bool> Matches, int AfterFrames, long? OnFrame, HttpTransportResult Result, bool Once);

    private sealed record Pending(TaskCompletionSource<HttpTransportResult> Completion, long SentFrame, long DueFrame, HttpTransportResult Result, IProgress<float> Progress);
}

using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cartelera.Desktop.Web;

/// <summary>
/// A DevTools protocol connection over a byte stream pair, each message UTF-8 JSON ended by a zero byte.
/// Commands may be sent from any thread; they go out in the order of the calls. Events are raised on the
/// connection's own reader thread, in the order they arrive.
/// </summary>
internal sealed class CdpConnection : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly Stream _toBrowser;
    private readonly Stream _fromBrowser;
    /// <summary>
    /// Guards writes to the browser and the setting of _disposed.
    /// </summary>
    private readonly object _writeGate = new();
    /// <summary>
    /// An entry is claimed by TryRemove, so an answer and the closing loop cannot both take the
    /// same command.
    /// </summary>
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonElement>> _pending = new();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread _reader;
    private long _nextId;
    private volatile bool _disposed;

    public CdpConnection(Stream toBrowser, Stream fromBrowser)
    {
        _toBrowser = toBrowser;
        _fromBrowser = fromBrowser;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "devtools-reader" };
    }

    /// <summary>Raised on the reader thread; a handler that throws does not stop the connection.</summary>
    public event Action<CdpEvent>? EventReceived;

    /// <summary>Completes when the browser's side of the connection has ended.</summary>
    public Task Closed => _closed.Task;

    /// <summary>
    /// Call once; a thread cannot be started twice. Handlers attached before this miss no events.
    /// </summary>
    public void Start() => _reader.Start();

    /// <summary>Sends a command and returns its result; the message is written before this returns.</summary>
    public Task<JsonElement> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null, TimeSpan? timeout = null)
    {
        long id = Interlocked.Increment(ref _nextId);
        // Continuations run elsewhere, so code awaiting an answer does not hold up the reader
        // thread.
        var tcs = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the write, because the answer may arrive before the write call
        // returns.
        _pending[id] = tcs;
        var message = new JsonObject { ["id"] = id, ["method"] = method };
        if (parameters is not null)
        {
            message["params"] = parameters;
        }

        if (sessionId is not null)
        {
            message["sessionId"] = sessionId;
        }

        try
        {
            var bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
            // The message and its ending zero must go out together; another thread's bytes in
            // between would corrupt both messages.
            lock (_writeGate)
            {
                // Caught below, so after disposal the caller gets a failed task with a
                // CdpException, not a direct throw.
                ObjectDisposedException.ThrowIf(_disposed, this);
                _toBrowser.Write(bytes);
                _toBrowser.WriteByte(0);
                _toBrowser.Flush();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _pending.TryRemove(id, out _);
            return Task.FromException<JsonElement>(new CdpException($"{method}: the browser connection is closed", e));
        }

        return Await(id, method, tcs.Task, timeout ?? DefaultTimeout);
    }

    private async Task<JsonElement> Await(long id, string method, Task<JsonElement> answer, TimeSpan timeout)
    {
        try
        {
            return await answer.WaitAsync(timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // Forgetting the id makes Dispatch drop an answer that comes too late.
            _pending.TryRemove(id, out _);
            throw new CdpException($"{method}: no answer in {timeout.TotalSeconds:0.#} s");
        }
    }

    private void ReadLoop()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            int n;
            while ((n = _fromBrowser.Read(buffer, 0, buffer.Length)) > 0)
            {
                int start = 0;
                // One read may hold several messages or part of one. After "{..}", zero, "{..",
                // the first is dispatched and the rest waits in message for a later read to bring
                // its zero.
                for (int i = 0; i < n; i++)
                {
                    if (buffer[i] != 0)
                    {
                        continue;
                    }

                    message.Write(buffer, start, i - start);
                    // Passes the stream's own buffer without copying. It is overwritten by the
                    // next message, so Dispatch must not keep it.
                    Dispatch(message.GetBuffer().AsMemory(0, (int)message.Length));
                    message.SetLength(0);
                    start = i + 1;
                }

                message.Write(buffer, start, n - start);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The browser went away; the same as the end of the stream.
        }
        finally
        {
            // Fails waiting commands at once instead of leaving them to their timeouts, and does
            // so before Closed completes.
            foreach (var id in _pending.Keys)
            {
                if (_pending.TryRemove(id, out var tcs))
                {
                    tcs.TrySetException(new CdpException("the browser connection closed before the answer"));
                }
            }

            _closed.TrySetResult();
        }
    }

    private void Dispatch(ReadOnlyMemory<byte> json)
    {
        if (CdpMessage.Read(json) is not { } message)
        {
            return;
        }

        if (message.Id is { } id)
        {
            if (!_pending.TryRemove(id, out var tcs))
            {
                return;
            }

            if (message.Error is { } error)
            {
                tcs.TrySetException(new CdpException(error));
            }
            else
            {
                tcs.TrySetResult(message.Result);
            }

            return;
        }

        try
        {
            EventReceived?.Invoke(new CdpEvent(message.Method!, message.Session, message.Params));
        }
        catch (Exception)
        {
            // One bad handler must not end every page's events.
        }
    }

    public void Dispose()
    {
        // Taking the gate lets a write in progress finish before the streams close, and makes a
        // second call do nothing. The reader thread is not joined, so Closed may complete after
        // this returns.
        lock (_writeGate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _toBrowser.Dispose();
        _fromBrowser.Dispose();
    }
}

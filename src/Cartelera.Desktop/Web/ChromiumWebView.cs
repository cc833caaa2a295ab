using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Web;

namespace Cartelera.Desktop.Web;

/// <summary>
/// A web view on a headless browser of its own: one page, drawn from its screencast, fed with the
/// window's input. The browser starts in the background when the view is made; until it answers, what
/// the app asks is kept and done in order afterwards. Callbacks are raised only from <see cref="Pump"/>,
/// which the renderer calls once per frame on the main thread. All members are for the main thread.
/// </summary>
public sealed partial class ChromiumWebView : IWebView
{
    internal const string BindingName = "__appBridgeSend";
    private const string HookedPrefix = "hooked:";
    private const string MessagePrefix = "message:";
    private const string FullScreenPrefix = "fullscreen:";

    // A hidden page keeps running, so what plays in it is paused, and only that resumes when it shows again.
    private const string PauseMediaScript = """
        (() => {
          const docs = [document];
          for (const f of document.querySelectorAll('iframe')) { try { if (f.contentDocument) docs.push(f.contentDocument); } catch (e) {} }
          const paused = [];
          for (const d of docs) for (const m of d.querySelectorAll('video, audio')) if (!m.paused && !m.ended) { m.pause(); paused.push(m); }
          Object.defineProperty(window, '__carteleraHidden', { value: paused, configurable: true });
        })()
        """;

    private const string ResumeMediaScript = """
        (() => {
          const paused = window.__carteleraHidden || [];
          delete window.__carteleraHidden;
          for (const m of paused) if (m.isConnected && m.paused) m.play().catch(() => {});
        })()
        """;

    private readonly WebViewCallbacks _callbacks;
    private readonly bool _transparent;
    private readonly string? _userAgent;
    private readonly DiagnosticLog _log;
    private readonly Action<ChromiumWebView> _ended;
    private readonly Channel<Action> _work = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<Action> _raised = new();
    private readonly FrameDecoder _decoder = new();
    private readonly object _gate = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ChromiumProcess? _browser;
    private int? _pid;
    private (int Width, int Height) _size;
    private bool _visible;
    private volatile bool _disposed;
    private volatile bool _pageFullScreen;

    internal ChromiumWebView(WebViewCallbacks callbacks, bool transparent, string? userAgent, DiagnosticLog log,
        Func<Task<ChromiumProcess>> start, Action<ChromiumWebView> ended)
    {
        _callbacks = callbacks;
        _transparent = transparent;
        _userAgent = userAgent;
        _log = log;
        _ended = ended;
        _ = Task.Run(() => Run(start));
    }

    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }

    /// <summary>The view's rectangle in window pixels, as the last <see cref="Pump"/> was given it.</summary>
    public RectF WindowRect { get; private set; }

    /// <summary>The newest page frame taken by <see cref="Pump"/>; its pixels stay valid until the next call.</summary>
    public WebViewFrame? Frame { get; private set; }

    /// <summary>The browser's process id once it has started, for checks that it is gone.</summary>
    internal int? BrowserPid => _pid;

    /// <summary>Completes when the page is ready for commands, or faults when the browser did not start.</summary>
    internal Task Ready => _ready.Task;

    /// <summary>Whether the page has put one of its elements in full screen (as its last word on it says).</summary>
    public bool PageFullScreen => _pageFullScreen;

    /// <summary>Asks the page to leave its full screen; <see cref="PageFullScreen"/> follows when it has.</summary>
    public void ExitPageFullScreen()
    {
        if (!_disposed)
        {
            Do(() => Fire("Runtime.evaluate", new JsonObject { ["expression"] = "document.fullscreenElement && document.exitFullscreen()" }));
        }
    }

    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value || _disposed)
            {
                return;
            }

            _visible = value;
            var size = _size;
            Do(() =>
            {
                if (value)
                {
                    StartScreencast(size);
                    Fire("Runtime.evaluate", new JsonObject { ["expression"] = ResumeMediaScript });
                }
                else
                {
                    Fire("Page.stopScreencast");
                    Fire("Runtime.evaluate", new JsonObject { ["expression"] = PauseMediaScript });
                }
            });
        }
    }

    /// <summary>Margins in canvas units; the view is the canvas minus them, and may reach past it.</summary>
    public void SetMargins(int left, int top, int right, int bottom) => Margins = (left, top, right, bottom);

    /// <summary>The view's rectangle on the window: the canvas minus the margins, through the window's scale.</summary>
    public RectF RectOn(CanvasTransform transform)
    {
        var (l, t, r, b) = Margins;
        return transform.ToWindow(new RectF(l, t, DesignCanvas.Width - l - r, DesignCanvas.Height - t - b));
    }

    public void Load(string link)
    {
        if (_disposed)
        {
            return;
        }

        Do(() => Navigate(link));
    }

    public void EvaluateScript(string script)
    {
        if (_disposed)
        {
            return;
        }

        Do(() => Send("Runtime.evaluate", new JsonObject
        {
            ["expression"] = script,
            ["returnByValue"] = true,
            ["awaitPromise"] = true,
        }).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result.ValueKind == JsonValueKind.Object
                && t.Result.TryGetProperty("exceptionDetails", out var ex))
            {
                _log.Trace("web view script failed: " + ExceptionText(ex));
            }
            else if (t.IsFaulted)
            {
                _log.Trace("web view script failed: " + t.Exception?.InnerException?.Message);
            }
        }, TaskScheduler.Default));
    }

    public void Reload()
    {
        if (_disposed)
        {
            return;
        }

        Do(() => Fire("Page.reload", new JsonObject { ["ignoreCache"] = false }));
    }

    /// <summary>
    /// Once per frame on the main thread, before drawing: sizes the page to <paramref name="windowRect"/>
    /// (window pixels, the view's rectangle), takes the newest decoded frame into <see cref="Frame"/>, and
    /// raises the callbacks that arrived since the last call, in their order.
    /// </summary>
    public void Pump(RectF windowRect)
    {
        if (_disposed)
        {
            return;
        }

        WindowRect = windowRect;
        var size = ((int)MathF.Round(windowRect.Width), (int)MathF.Round(windowRect.Height));
        if (size.Item1 > 0 && size.Item2 > 0 && size != _size)
        {
            _size = size;
            bool visible = _visible;
            Do(() => Resize(size, visible));
        }

        if (_decoder.Take() is { } frame)
        {
            if (Frame is { } old)
            {
                _decoder.Return(old);
            }

            Frame = frame;
        }

        // Only what was queued before this call, so a callback that causes more cannot keep the frame here.
        for (int n = _raised.Count; n > 0 && _raised.TryDequeue(out var callback); n--)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                _log.Warning("web view callback failed: " + e);
            }
        }
    }

    /// <summary>Ends the page and its browser at once; no callback is raised afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _work.Writer.TryComplete();
        _ended(this);
        ChromiumProcess? browser;
        lock (_gate)
        {
            // A browser still starting is ended by the start-up itself as soon as it answers.
            browser = _browser;
            _browser = null;
        }

        browser?.Dispose();
        _decoder.Dispose();
        Frame = null;
        _raised.Clear();
    }

    /// <summary>Input for the page, after everything asked of the view before it.</summary>
    internal void SendInput(string method, System.Text.Json.Nodes.JsonObject parameters)
    {
        if (!_disposed)
        {
            Do(() => Fire(method, parameters));
        }
    }

    private void Do(Action action) => _work.Writer.TryWrite(action);

    private void Raise(Action<string>? callback, string text)
    {
        if (callback is not null && !_disposed)
        {
            _raised.Enqueue(() => callback(text));
        }
    }

    private static string ExceptionText(JsonElement details)
    {
        if (details.TryGetProperty("exception", out var ex) && ex.TryGetProperty("description", out var d) && d.GetString() is { } text)
        {
            return text.Split('\n')[0];
        }

        return details.TryGetProperty("text", out var t) ? t.GetString() ?? "exception" : "exception";
    }
}

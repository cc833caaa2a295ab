using System.Diagnostics;
using System.Runtime;
using Cartelera.Desktop.Imaging;
using Cartelera.Desktop.Input;
using Cartelera.Desktop.Media;
using Cartelera.Desktop.Rendering;
using Cartelera.Desktop.Web;
using Cartelera.Platform;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Input;
using Raylib_cs;

namespace Cartelera.Desktop.Hosting;

/// <summary>
/// The one window of the program and its loop. Each pass reads input, runs a whole platform frame with
/// the real time that passed, and draws. When a pass would draw the same picture as the last one and no
/// input came, drawing is skipped and the loop slows to <see cref="IdleRate"/> passes a second.
/// Every call must come from the thread that opened the window.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Cartelera";
    public const int ActiveRate = 60;
    public const int IdleRate = 20;

    private const double StayActiveSeconds = 0.3;

    private readonly DiagnosticLog _log;
    private readonly FontLibrary _fonts;
    private readonly RaylibPainter _painter;
    private readonly DrawListBuilder _builder;
    private readonly InputTranslator _translator = new();
    private readonly RaylibInputSource _source = new();
    private readonly List<InputEvent> _events = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly VideoPresenter _video;
    private readonly Dictionary<ChromiumWebView, (WebViewTextureUploader Uploader, WebViewInputBridge Bridge)> _web = new();
    private ChromiumWebViewFactory? _webViews;
    private readonly RedrawCheck _redraw = new();
    private List<DrawCommand> _building = new(256);
    private long _builtVersion = -1;
    private string? _drawnScreen;
    private double _lastTime;
    private double _lastChange;
    private bool _quit;
    private bool _closed;
    private bool _uncapped;
    private (bool Focused, bool Minimized) _windowState;

    private DesktopWindow(DiagnosticLog log, string assetsDir)
    {
        _log = log;
        _fonts = FontLibrary.Load(Path.Combine(assetsDir, "Fonts"), log);
        _painter = new RaylibPainter(_fonts);
        Textures = new TextureCache(log);
        _video = new VideoPresenter(
            new VideoTextureUploader(),
            log,
            VideoPresenter.DirectWanted() ? () => XShmVideoOutput.TryOpen(log, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : null);
        _builder = new DrawListBuilder(_fonts, Textures) { VideoSizes = _video.SizeOf };
    }

    private string? _drawnNotice;

    public TextureCache Textures { get; }

    public FrameStats LastFrame { get; private set; }

    /// <summary>One line shown over the bottom of every picture (a data folder that cannot be written), or null.</summary>
    public string? Notice { get; set; }

    /// <summary>Asked once a pass for a line that comes and goes (a full disk); it wins over <see cref="Notice"/>.</summary>
    public Func<string?>? NoticeSource { get; set; }

    public VideoPresenter Video => _video;

    /// <summary>Draws every pass, idle or not (for measuring drawing).</summary>
    public bool AlwaysDraw { get; set; }

    /// <summary>Drops the 60 fps cap, so a drawn pass costs only its work (for measuring).</summary>
    public bool Uncapped
    {
        get => _uncapped;
        set
        {
            _uncapped = value;
            Raylib.SetTargetFPS(value ? 0 : ActiveRate);
        }
    }

    /// <summary>Opens the window. Check <see cref="DisplayProbe.CanOpenDisplay"/> first: raylib ends the process without a display.</summary>
    public static DesktopWindow Open(DiagnosticLog log, string assetsDir, int width = 1280, int height = 720)
    {
        // A full collection that stops every thread costs tens of milliseconds once a screen holds thousands of
        // objects; while the window is open the collector does its full collections in the background.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, Title);
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(ActiveRate);
        log.Trace($"window open {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        return new DesktopWindow(log, assetsDir);
    }

    /// <summary>Connects the window to a runtime: textures follow destroyed objects, Ctrl+V reads the system clipboard.</summary>
    public void Attach(Runtime runtime)
    {
        runtime.CollectAfterSwitch = true;
        runtime.ObjectDestroyed += Textures.OnObjectDestroyed;
        runtime.ObjectDestroyed += _video.OnObjectDestroyed;
        if (runtime.Services.Video is LibVlcVideoBackendFactory vlc && _video.DirectAvailable())
        {
            // Pictures decoded straight into memory the X server reads: no copy on their way to the window.
            vlc.SharedFrames = true;
        }
        _webViews = runtime.Services.WebViews as ChromiumWebViewFactory;
        runtime.Input.ClipboardReader = () => Raylib.GetClipboardText_();
    }

    public bool ShouldClose(Runtime runtime) => _quit || runtime.QuitRequested || Raylib.WindowShouldClose();

    /// <summary>One pass of the loop.</summary>
    public FrameStats Step(Runtime runtime)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        double now = _clock.Elapsed.TotalSeconds;
        double dt = Math.Clamp(now - _lastTime, 0, 5);
        _lastTime = now;

        var transform = CanvasTransform.ForWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _events.Clear();
        var commands = _translator.Read(_source, transform, _events);
        if (commands.HasFlag(HostCommand.ToggleFullscreen))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (commands.HasFlag(HostCommand.Quit))
        {
            _log.Trace("Ctrl+Q");
            _quit = true;
        }

        var events = ForwardToWebViews(transform);
        foreach (var e in events)
        {
            runtime.Input.Enqueue(e);
        }

        long t0 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        runtime.RunFrame(dt);
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        long t1 = Stopwatch.GetTimestamp();
        Textures.PixelScale = Math.Max(1f, (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth()));
        int uploads = Textures.UploadPending();
        long tu = Stopwatch.GetTimestamp();
        var last = _redraw.Last;
        bool still = Still(runtime, uploads, commands, last);
        var list = still ? last! : _builder.Build(runtime, transform, now, _building);
        _builtVersion = runtime.VisualVersion;
        if (still)
        {
            Textures.HoldLastPass();
        }
        else
        {
            // A reused list was resolved when it was built; the pictures going straight to the window stay as they were.
            _video.Resolve(list, transform.Viewport);
        }

        bool webChanged = PumpWebViews(transform);
        long t2 = Stopwatch.GetTimestamp();

        // A texture made this pass draws even if the list reads the same (a poster that arrived while nothing else changed).
        bool windowChanged = WindowStateChanged();
        string? notice = NoticeSource?.Invoke() ?? Notice;
        bool noticeChanged = !string.Equals(notice, _drawnNotice, StringComparison.Ordinal);
        bool forced = AlwaysDraw || webChanged || windowChanged || noticeChanged || uploads > 0 || _events.Count > 0 || commands != HostCommand.None || Raylib.IsWindowResized();
        bool changed = _redraw.ShouldDraw(list, now, forced);
        double drawMs = 0;
        if (changed)
        {
            _lastChange = now;
            Raylib.BeginDrawing();
            _painter.Paint(_video.ForRedraw(list), Theme.Background);
            DrawWebViews();
            DrawNotice(notice);
            _drawnNotice = notice;
            Raylib.EndDrawing();
            drawMs = Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
            _building = _redraw.Drawn(list, now, _building);
            _video.PresentDirect();
            if (runtime.ActiveScreenName != _drawnScreen)
            {
                // The first picture of each screen; start-up is timed to the film menu's.
                _drawnScreen = runtime.ActiveScreenName;
                _log.Trace($"drawn \"{_drawnScreen}\"");
            }
        }
        else if (_video.PresentDirect() > 0)
        {
            // A picture went straight to the window: the screen is live, so the loop keeps its full rate.
            _lastChange = now;
            WaitRest(now, ActiveRate);
            Raylib.PollInputEvents();
        }
        else
        {
            WaitRest(now, now - _lastChange < StayActiveSeconds ? ActiveRate : IdleRate);
            Raylib.PollInputEvents();
        }

        LastFrame = new FrameStats(dt, Ms(t0, t1), Ms(t1, tu), Ms(tu, t2), drawMs, changed, uploads, a2 - a1, GC.GetAllocatedBytesForCurrentThread() - a0);
        return LastFrame;
    }

    // A window raised, refocused or restored may have lost its picture: draw it again then, not only on the
    // rare safety redraw.
    private bool WindowStateChanged()
    {
        var now = (Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        bool changed = now != _windowState;
        _windowState = now;
        return changed;
    }

    /// <summary>
    /// Nothing that the draw list is made from changed since the last one: no input, no texture, no change
    /// on the screen, no caret blinking and no picture drawn through a texture. The last list is drawn again, if at all.
    /// </summary>
    private bool Still(Runtime runtime, int uploads, HostCommand commands, List<DrawCommand>? last)
    {
        if (AlwaysDraw || last is null || uploads > 0 || _events.Count > 0 || commands != HostCommand.None
            || runtime.VisualVersion != _builtVersion || runtime.Input.Focused is not null || Raylib.IsWindowResized()
            || _video.NeedsRebuild())
        {
            return false;
        }

        foreach (var c in last)
        {
            if (c is DrawCommand.Texture { Version: not 0 })
            {
                return false;
            }
        }

        return true;
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        foreach (var (uploader, _) in _web.Values)
        {
            uploader.Dispose();
        }

        _web.Clear();
        _video.Dispose();
        Textures.Dispose();
        _painter.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
        _log.Trace("window closed");
    }

    /// <summary>Input over a web view goes to its page; the rest goes to the runtime.</summary>
    private List<InputEvent> ForwardToWebViews(CanvasTransform transform)
    {
        if (_web.Count == 0)
        {
            return _events;
        }

        var events = new List<InputEvent>(_events);
        foreach (var (_, bridge) in _web.Values.ToList())
        {
            var rest = new List<InputEvent>();
            bridge.Forward(events, transform, rest);
            events = rest;
        }

        return events;
    }

    /// <summary>Raises the views' callbacks on this thread and takes their newest frames; true when one changed.</summary>
    private bool PumpWebViews(CanvasTransform transform)
    {
        if (_webViews is null || (_webViews.Views.Count == 0 && _web.Count == 0))
        {
            return false;
        }

        bool changed = false;
        var live = _webViews.Views.ToList();
        foreach (var view in live)
        {
            if (!_web.TryGetValue(view, out var pair))
            {
                pair = (new WebViewTextureUploader(), new WebViewInputBridge(view));
                _web[view] = pair;
                changed = true;
            }

            view.Pump(view.RectOn(transform));
            changed |= pair.Uploader.Upload(view);
        }

        foreach (var gone in _web.Keys.Where(v => !live.Contains(v)).ToList())
        {
            _web[gone].Uploader.Dispose();
            _web.Remove(gone);
            changed = true;
        }

        return changed;
    }

    private void DrawWebViews()
    {
        foreach (var (view, (uploader, _)) in _web)
        {
            if (view.Visible && uploader.HasTexture)
            {
                uploader.Draw(view.WindowRect);
            }
        }
    }

    private void DrawNotice(string? notice)
    {
        if (notice is not { Length: > 0 } text)
        {
            return;
        }

        const float size = 20;
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, h - 36, w, 36, new Color(120, 20, 24, 235));
        _fonts.Draw(text, new System.Numerics.Vector2(14, h - 28), size, true, Color.White);
    }

    // raylib's WaitTime spins through the end of each wait; passes that do not draw sleep instead.
    private void WaitRest(double passStart, double rate)
    {
        double left = (1.0 / rate) - (_clock.Elapsed.TotalSeconds - passStart);
        if (left > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}

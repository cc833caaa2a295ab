using System.Numerics;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Testing;

/// <summary>
/// A running app without a window: a clock stepped by hand (1/60 s a frame), a scripted HTTP transport,
/// a temporary data directory and a captured log. Input helpers settle a frame after each action.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    // The pool workers that hand requests over and write files can wait many seconds for a thread on a loaded
    // machine running tests side by side; only a wait this long means they are stuck.
    private static readonly TimeSpan SettleBound = TimeSpan.FromSeconds(60);

    /// <param name="disk">Where handed files go (a gated disk, say); the real disk by default.</param>
    /// <param name="transport">Carries requests in place of <see cref="Transport"/>.</param>
    public TestHost(Action<TestHost>? configure = null, string? dataDir = null, string? assetsDir = null, Func<TestHost, RuntimeServices, RuntimeServices>? services = null, IDiskWriter? disk = null, Http.IHttpTransport? transport = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "cartelera-test-" + Guid.NewGuid().ToString("N"));
        OwnsDataDir = dataDir is null;
        Directory.CreateDirectory(DataDir);
        Log.AddSink(LogSink);
        var s = new RuntimeServices
        {
            Log = Log,
            Files = new FileStore(DataDir, assetsDir ?? Path.Combine(AppContext.BaseDirectory, "Assets"), disk),
            HttpTransport = transport ?? Transport,
            ImageDecoder = new ImageHeaderDecoder(),
            Device = Device,
            Video = Video,
            WebViews = WebViews,
            Ads = Ads,
            PlacementAds = PlacementAds,
            HttpServer = new Server.SystemHttpServerFacility(),
            RandomSeed = 1234,
        };
        Runtime = new Runtime(services?.Invoke(this, s) ?? s);
        Transport.BeforeQuery = () =>
        {
            if (SettleBackgroundWork)
            {
                Runtime.Http.WaitUntilDispatched(SettleBound);
            }
        };
        configure?.Invoke(this);
    }

    public Runtime Runtime { get; }

    public DiagnosticLog Log { get; } = new();

    public MemoryLogSink LogSink { get; } = new();

    public ScriptedHttpTransport Transport { get; } = new();

    public RecordingDeviceServices Device { get; } = new();

    public ScriptedVideoBackendFactory Video { get; } = new();

    public ScriptedWebViewFactory WebViews { get; } = new();

    public ScriptedAdsSdk Ads { get; } = new();

    public ScriptedPlacementAds PlacementAds { get; } = new();

    public string DataDir { get; }

    public Screen Screen => Runtime.ActiveScreen ?? throw new InvalidOperationException("No screen is loaded.");

    /// <summary>Lines the app wrote, without the platform's trace and warnings.</summary>
    public IReadOnlyList<string> AppLog => LogSink.AppLines;

    private bool OwnsDataDir { get; }

    /// <summary>Loads a screen: at once if none is loaded yet, otherwise through a load request and one frame.</summary>
    public void LoadScreen(string name)
    {
        if (Runtime.ActiveScreen is null)
        {
            Runtime.Boot(name);
            Settle();
        }
        else
        {
            Runtime.LoadScreen(name);
            StepFrame();
        }
    }

    /// <summary>
    /// Whether each frame waits, before and after, until queued requests are with the transport and handed
    /// files are on the disk, so tests see the same frames on any machine. A test that blocks the transport
    /// or the disk turns it off.
    /// </summary>
    public bool SettleBackgroundWork { get; set; } = true;

    public void StepFrame()
    {
        Settle();
        Transport.Advance(Runtime.Clock.Frame + 1);

        // Answers free turns on the wire: the waiting requests that take them go out before the frame runs.
        Settle();
        Runtime.RunFrame(FrameSeconds);
        Settle();
    }

    /// <summary>Waits for the request queue and the file writer, when <see cref="SettleBackgroundWork"/> is on.</summary>
    public void Settle()
    {
        if (!SettleBackgroundWork)
        {
            return;
        }

        if (!Runtime.Http.WaitUntilDispatched(SettleBound))
        {
            throw new TimeoutException($"the queued requests did not reach the transport within {SettleBound.TotalSeconds} s");
        }

        if (!Runtime.Files.WaitForWrites(SettleBound))
        {
            throw new TimeoutException($"the handed files were not written within {SettleBound.TotalSeconds} s");
        }
    }

    public void StepFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            StepFrame();
        }
    }

    public void StepSeconds(double seconds) => StepFrames((int)Math.Ceiling((seconds / FrameSeconds) - 1e-6));

    /// <summary>Steps frames until the condition holds; fails naming the condition after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, string because, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            StepFrame();
        }

        if (!condition())
        {
            throw new TimeoutException($"After {maxFrames} frames, still not: {because}");
        }
    }

    /// <summary>Steps frames in real time until the condition holds, for work that crosses a real boundary (loopback HTTP).</summary>
    public void StepUntilReal(Func<bool> condition, string because, double maxSeconds = 20)
    {
        var until = Environment.TickCount64 + (long)(maxSeconds * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException($"After {maxSeconds} s, still not: {because}");
            }

            StepFrame();
            Thread.Sleep(2);
        }
    }

    public void Press(float x, float y)
    {
        Runtime.Input.Enqueue(new InputEvent.PointerDown(new Vector2(x, y)));
        StepFrame();
    }

    public void MoveTo(float x, float y)
    {
        Runtime.Input.Enqueue(new InputEvent.PointerMove(new Vector2(x, y)));
        StepFrame();
    }

    public void Release(float x, float y)
    {
        Runtime.Input.Enqueue(new InputEvent.PointerUp(new Vector2(x, y)));
        StepFrame();
    }

    public void Wheel(float x, float y, float delta)
    {
        Runtime.Input.Enqueue(new InputEvent.Wheel(new Vector2(x, y), delta));
        StepFrame();
    }

    /// <summary>Presses and releases at the centre of an object's laid-out rectangle.</summary>
    public void Tap(ScreenObject o)
    {
        if (o.Rect.Width <= 0 || o.Rect.Height <= 0)
        {
            StepFrame();
        }

        var (x, y) = (o.Rect.X + (o.Rect.Width / 2), o.Rect.Y + (o.Rect.Height / 2));
        Press(x, y);
        Release(x, y);
    }

    public void Tap(string name) => Tap(Screen.FindByName(name) ?? throw new InvalidOperationException($"No object named \"{name}\" on {Screen.Name}."));

    public void Drag(float fromX, float fromY, float toX, float toY, int steps = 5)
    {
        Press(fromX, fromY);
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(fromX + ((toX - fromX) * i / steps), fromY + ((toY - fromY) * i / steps));
        }

        Release(toX, toY);
    }

    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Runtime.Input.Enqueue(new InputEvent.KeyDown(key, modifiers));
        StepFrame();
    }

    public void Type(string text)
    {
        Runtime.Input.Enqueue(new InputEvent.Character(text));
        StepFrame();
    }

    public ScreenObject? Find(string name) => Screen.FindByName(name);

    /// <summary>The texts of every shown label of the screen, in tree order.</summary>
    public IReadOnlyList<string> ShownTexts() =>
        Screen.Walk().SelectMany(o => o.GetComponents<TextLabel>()).Select(t => t.Text).ToList();

    public void Dispose()
    {
        Runtime.Shutdown();
        if (OwnsDataDir)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

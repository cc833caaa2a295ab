using Cartelera.Desktop.Web;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Web;

namespace Cartelera.Desktop.Tests.Web;

/// <summary>
/// A real view with its callbacks recorded, pumped by hand as the renderer would, frame by frame.
/// Shared by the tests of a class; where no browser is installed it makes nothing (those tests are skipped).
/// </summary>
public sealed class WebViewProbe : IDisposable
{
    public const int FrameMs = 16;

    public static readonly TimeSpan MinWait = TimeSpan.FromSeconds(30);

    public WebViewProbe()
    {
        Log.AddSink(Sink);
        Pages = Directory.CreateTempSubdirectory("cartelera-web-test-").FullName;
        Factory = new ChromiumWebViewFactory(Log, ChromiumFactAttribute.Browser);
        var callbacks = new WebViewCallbacks
        {
            Message = t => Record("message", t),
            Error = t => Record("error", t),
            Started = t => Record("started", t),
            Loaded = t => Record("loaded", t),
            Hooked = t => Record("hooked", t),
        };
        if (ChromiumFactAttribute.Browser is null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
            {
                throw new InvalidOperationException("chromium is not installed (scripts/install-system-packages.sh installs it)");
            }

            View = null!;
            return;
        }

        View = (ChromiumWebView)(Factory.Create(callbacks, transparent: false, userAgent: null)
            ?? throw new InvalidOperationException("no view: " + string.Join(" | ", Sink.Lines)));
        Rect = new RectF(0, 0, 320, 200);
        View.Visible = true;
    }

    public DiagnosticLog Log { get; } = new();

    /// <summary>A folder for the tests' own pages.</summary>
    public string Pages { get; }

    public MemoryLogSink Sink { get; } = new();

    public ChromiumWebViewFactory Factory { get; }

    public ChromiumWebView View { get; }

    public RectF Rect { get; set; }

    /// <summary>Callbacks as "kind:text", in the order the pump raised them.</summary>
    public List<string> Calls { get; } = new();

    public void Record(string kind, string text) => Calls.Add(kind + ":" + text);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            View.Pump(Rect);
            Thread.Sleep(FrameMs);
        }
    }

    /// <summary>
    /// Pumps until the condition holds; fails naming it after <paramref name="maxFrames"/> frames, and never before
    /// <see cref="MinWait"/>: a browser on a loaded machine may take that long.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 600)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames || clock.Elapsed < MinWait; i++)
        {
            View.Pump(Rect);
            if (condition())
            {
                return;
            }

            Thread.Sleep(FrameMs);
        }

        Assert.Fail($"not seen within {maxFrames} frames and {clock.Elapsed.TotalSeconds:0} s: {what}; callbacks: {string.Join(" | ", Calls)}; log: {string.Join(" | ", Sink.Lines)}");
    }

    public void StepUntilCall(string prefix, int maxFrames = 600) =>
        StepUntil(() => Calls.Any(c => c.StartsWith(prefix, StringComparison.Ordinal)), "a callback " + prefix, maxFrames);

    /// <summary>Loads a page and waits until it is hooked and loaded, with the callbacks before it cleared.</summary>
    public void LoadAndWait(string link)
    {
        Calls.Clear();
        View.Load(link);
        StepUntil(() => Calls.Any(c => c.StartsWith("loaded:", StringComparison.Ordinal)) && Calls.Any(c => c.StartsWith("hooked:", StringComparison.Ordinal)),
            "loaded and hooked for " + link);
    }

    /// <summary>Writes a page into <see cref="Pages"/> and returns its file link.</summary>
    public string Page(string name, string html)
    {
        var path = Path.Combine(Pages, name);
        File.WriteAllText(path, html);
        return new Uri(path).AbsoluteUri;
    }

    public void Dispose()
    {
        View?.Dispose();
        Directory.Delete(Pages, recursive: true);
    }
}

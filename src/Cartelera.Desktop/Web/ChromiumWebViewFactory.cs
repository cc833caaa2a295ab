using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Web;

namespace Cartelera.Desktop.Web;

/// <summary>
/// Makes web views, each on a headless browser of its own that ends with it. Keeps the live views for the
/// renderer, which pumps, draws and feeds each of them every frame. Main thread only.
/// </summary>
public sealed class ChromiumWebViewFactory : IWebViewFactory
{
    /// <summary>An environment variable that names the browser to use instead of the one on PATH.</summary>
    public const string BrowserVariable = "CARTELERA_CHROMIUM";

    private static readonly TimeSpan s_startTimeout = TimeSpan.FromSeconds(15);

    private readonly DiagnosticLog _log;
    private readonly string? _browserSetting;
    private readonly List<ChromiumWebView> _views = new();

    public ChromiumWebViewFactory(DiagnosticLog log, string? browserSetting)
    {
        _log = log;
        _browserSetting = browserSetting;
    }

    /// <summary>The browser named by <see cref="BrowserVariable"/>, or else the one on PATH.</summary>
    public static ChromiumWebViewFactory FromEnvironment(DiagnosticLog log) =>
        new(log, Environment.GetEnvironmentVariable(BrowserVariable));

    /// <summary>
    /// Base64 SHA-256 hashes of the public keys whose certificates the browsers accept without a known
    /// issuer (a local server's own certificate). Read when a view is made; anything else is ignored.
    /// </summary>
    public List<string> TrustedKeyHashes { get; } = new();

    /// <summary>The initial page size, before the renderer first gives a view its rectangle.</summary>
    public (int Width, int Height) InitialSize { get; set; } = (1280, 720);

    /// <summary>The views made and not yet disposed, oldest first.</summary>
    public IReadOnlyList<ChromiumWebView> Views => _views;

    public IWebView? Create(WebViewCallbacks callbacks, bool transparent, string? userAgent)
    {
        var executable = ChromiumLauncher.Find(_browserSetting, Environment.GetEnvironmentVariable("PATH"));
        if (executable is null)
        {
            _log.Warning(string.IsNullOrWhiteSpace(_browserSetting)
                ? "web view unavailable: no chromium on PATH (install the chromium package)"
                : $"web view unavailable: the browser {_browserSetting} set in {BrowserVariable} does not exist");
            return null;
        }

        var hashes = TrustedKeyHashes.ToArray();
        var (w, h) = InitialSize;
        var view = new ChromiumWebView(callbacks, transparent, userAgent, _log,
            () => ChromiumProcess.StartAsync(executable, w, h, hashes, s_startTimeout),
            v => _views.Remove(v));
        _views.Add(view);
        return view;
    }
}

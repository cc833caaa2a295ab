/*
 * Keeps loads and scripts in call order, but only the latest margins. Load, Reload and
 * EvaluateScript do not touch any callback, so a page reacts only when the test invokes one
 * through Callbacks.
 */
using Cartelera.Platform.Web;

namespace Cartelera.Platform.Testing;

/// <summary>A web view that records what it was asked and lets a test raise its page callbacks.</summary>
public sealed class ScriptedWebView : IWebView
{
    public ScriptedWebView(WebViewCallbacks callbacks, string? userAgent)
    {
        Callbacks = callbacks;
        UserAgent = userAgent;
    }

    /// <summary>
    /// The same object the creator passed in; its members may be null, so a test should invoke them
    /// with a null check.
    /// </summary>
    public WebViewCallbacks Callbacks { get; }

    public string? UserAgent { get; }

    public List<string> Loaded { get; } = new();

    public List<string> Scripts { get; } = new();

    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }

    public bool Visible { get; set; }

    public int Reloads { get; private set; }

    public bool Disposed { get; private set; }

    public void SetMargins(int left, int top, int right, int bottom) => Margins = (left, top, right, bottom);

    public void Load(string link) => Loaded.Add(link);

    public void EvaluateScript(string script) => Scripts.Add(script);

    public void Reload() => Reloads++;

    public void Dispose() => Disposed = true;
}

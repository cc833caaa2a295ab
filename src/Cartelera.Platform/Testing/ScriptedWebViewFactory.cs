using Cartelera.Platform.Web;

namespace Cartelera.Platform.Testing;

public sealed class ScriptedWebViewFactory : IWebViewFactory
{
    public List<ScriptedWebView> Created { get; } = new();

    /// <summary>When false, creating a view fails as it does where no browser is installed.</summary>
    public bool Available { get; set; } = true;

    public IWebView? Create(WebViewCallbacks callbacks, bool transparent, string? userAgent)
    {
        if (!Available)
        {
            return null;
        }

        var v = new ScriptedWebView(callbacks, userAgent);
        Created.Add(v);
        return v;
    }
}

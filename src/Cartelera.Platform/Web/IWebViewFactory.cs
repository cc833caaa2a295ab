namespace Cartelera.Platform.Web;

public interface IWebViewFactory
{
    /// <summary>Creates a view, or returns null (after one log line) where no browser is available.</summary>
    IWebView? Create(WebViewCallbacks callbacks, bool transparent, string? userAgent);
}

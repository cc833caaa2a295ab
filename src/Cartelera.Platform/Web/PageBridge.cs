namespace Cartelera.Platform.Web;

/// <summary>
/// The object a web view puts on every top-level page it loads, before the page's own scripts run:
/// <c>appBridge.postMessage(text)</c> reaches the app as the message callback with that text
/// (anything that is not text arrives as its JSON).
/// </summary>
public static class PageBridge
{
    public const string ObjectName = "appBridge";

    /// <summary>A script that sends the value of a page expression to the app.</summary>
    public static string PostMessageScript(string expression) => $"{ObjectName}.postMessage({expression})";
}

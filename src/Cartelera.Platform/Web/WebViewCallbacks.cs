namespace Cartelera.Platform.Web;

/// <summary>The five page callbacks, run on the main thread.</summary>
public sealed class WebViewCallbacks
{
    public Action<string>? Message { get; init; }

    public Action<string>? Error { get; init; }

    public Action<string>? Started { get; init; }

    public Action<string>? Loaded { get; init; }

    public Action<string>? Hooked { get; init; }
}

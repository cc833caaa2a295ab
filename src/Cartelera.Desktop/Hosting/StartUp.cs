using Cartelera.Desktop.Rendering;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;

namespace Cartelera.Desktop.Hosting;

/// <summary>
/// Work the first frame would otherwise wait for, started on workers while the main thread opens the window:
/// the fonts' atlases, and the HTTP stack's first use (its types, and a pooled connection to the catalogue).
/// </summary>
public static class StartUp
{
    /// <summary>Call first thing; nothing here needs the window.</summary>
    public static void BeginFonts(string assetsPath) => FontLibrary.Prepare(Path.Combine(assetsPath, "Fonts"));

    /// <summary>
    /// One small request to the catalogue's origin on a worker, so the lists the start screen asks for find the
    /// client ready and a connection open. Its outcome is ignored; a failure only leaves the real requests cold.
    /// </summary>
    public static void WarmHttp(IHttpTransport transport, string catalogueUrl, DiagnosticLog log)
    {
        if (!Uri.TryCreate(catalogueUrl, UriKind.Absolute, out var uri))
        {
            return;
        }

        string origin = uri.GetLeftPart(UriPartial.Authority) + "/";
        _ = Task.Run(async () =>
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            _ = await transport.GetAsync(origin, new Progress<float>(), 64 * 1024, cancel.Token).ConfigureAwait(false);
            log.Trace($"http warmed on {origin}");
        });
    }
}

/*
 * Checks that a missing browser is reported quietly: given a path that does not exist, Create
 * returns null, keeps no view and raises no Error callback, and the memory sink holds a single log
 * line naming that path.
 */
using Cartelera.Desktop.Web;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Web;

namespace Cartelera.Desktop.Tests.Web;

public sealed class ChromiumWebViewFactoryTests
{
    [Fact]
    public void Create_WithoutABrowser_ReturnsNullAfterOneLogLine()
    {
        var log = new DiagnosticLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var factory = new ChromiumWebViewFactory(log, "/nonexistent/chromium");
        var raised = new List<string>();

        var view = factory.Create(new WebViewCallbacks { Error = raised.Add }, transparent: false, userAgent: null);

        Assert.Null(view);
        Assert.Empty(factory.Views);
        Assert.Empty(raised);
        var line = Assert.Single(sink.Lines);
        Assert.Contains("/nonexistent/chromium", line, StringComparison.Ordinal);
    }
}

/*
 * Runs the app's player screen in a test host with a real browser behind its web view, and checks
 * that a refused link yields one error, one start and no change of screen. The link is stored
 * before the screen is loaded. From then on the local Frame does the window's work, stepping the
 * app and then pumping the views, and the outcome is read from the app's log.
 */
using System.Net;
using System.Net.Sockets;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.Desktop.Rendering;
using Cartelera.Desktop.Web;
using Cartelera.Platform;
using Cartelera.Platform.Testing;

namespace Cartelera.Desktop.Tests.Web;

/// <summary>The app's web view player on a real headless browser, its views pumped each frame as the window does.</summary>
public sealed class WebPlayerOnChromiumTests
{
    [ChromiumFact]
    public void RefusedLink_IsReportedOnce_AndThePlayerStaysAsItIs()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var refused = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/v.mp4";
        probe.Stop();

        // Assigned inside the services callback, because it needs the host's own log; captured
        // here so that Frame can reach its views.
        ChromiumWebViewFactory? factory = null;
        using var host = new TestHost(
            h => CarteleraApp.Register(h.Runtime, new AppSettings()),
            services: (_, s) =>
            {
                factory = new ChromiumWebViewFactory(s.Log, ChromiumFactAttribute.Browser);
                return new RuntimeServices
                {
                    Log = s.Log,
                    Files = s.Files,
                    HttpTransport = s.HttpTransport,
                    ImageDecoder = s.ImageDecoder,
                    Device = s.Device,
                    WebViews = factory,
                };
            });
        new SeriesList(host.Runtime).SetChapterLink2(refused);
        host.LoadScreen(ScreenNames.PlaySerieSceneReloaded);

        int Count(string prefix) => host.AppLog.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
        void Frame()
        {
            host.StepFrame();
            // Iterates over a copy, so a view created or ended during a pump does not break the
            // loop.
            foreach (var view in factory!.Views.ToList())
            {
                view.Pump(view.RectOn(new CanvasTransform(1, 0, 0)));
            }

            Thread.Sleep(16);
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Count("CallOnError[") == 0)
        {
            // Ends a wait that would otherwise never finish, and shows the log as the reason.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the error is reported; log: " + string.Join(" | ", host.LogSink.Lines));
            Frame();
        }

        clock.Restart();
        // Goes on for ten seconds after the first error, so that a retry by the player or the
        // browser would be counted below.
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Frame();
        }

        Assert.Equal($"CallOnError[net::ERR_CONNECTION_REFUSED: {refused}]", Assert.Single(host.AppLog, l => l.StartsWith("CallOnError[", StringComparison.Ordinal)));
        Assert.Equal(1, Count("CallOnStarted["));
        Assert.Equal(ScreenNames.PlaySerieSceneReloaded, host.Runtime.ActiveScreenName);
    }
}

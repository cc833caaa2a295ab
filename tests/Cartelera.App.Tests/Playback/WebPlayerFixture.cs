using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.App.Shell;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Playback;

/// <summary>Opens a web view player screen on a chosen link, with the scripted web view.</summary>
public static class WebPlayerFixture
{
    public static string BaseUrl => TestApp.Settings.SampleWebViewBaseUrl;

    public static TestHost Host(string? assetsDir = null) =>
        new(h => CarteleraApp.Register(h.Runtime, TestApp.Settings), assetsDir: assetsDir);

    /// <summary>Boots the chapter player on <paramref name="link"/>; its start steps run in the next frame.</summary>
    public static void Boot(TestHost host, string link)
    {
        new SeriesList(host.Runtime).SetChapterLink2(link);
        host.LoadScreen(ScreenNames.PlaySerieSceneReloaded);
    }

    public static ScriptedWebView Open(TestHost host, string link)
    {
        Boot(host, link);
        host.StepFrame();

        // A local page is loaded once its copies are on the disk, a few frames later.
        var view = host.WebViews.Created.Single();
        for (int i = 0; i < 10 && view.Loaded.Count == 0; i++)
        {
            host.StepFrame();
        }

        return view;
    }

    public static SampleWebView Player(TestHost host) => host.Screen.FindComponent<SampleWebView>()!;

    public static IEnumerable<string> Warnings(TestHost host) =>
        host.LogSink.Lines.Where(l => l.StartsWith("[warning] ", StringComparison.Ordinal));
}

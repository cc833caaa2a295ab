/*
 * Drives the web view player screen through a scripted web view and checks which address it loads
 * for each form of link, how it lays out and toggles the view, and what it writes to the log. A
 * test creates a host, opens the screen on a link through WebPlayerFixture, then acts on the
 * player or on the view's callbacks and reads the results back from the view, the log and the data
 * directory. The start steps run in the first frame after the screen is loaded, so anything they
 * depend on must be set up before that frame.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.App.Shell;
using Cartelera.Platform.Input;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Playback;

public class SampleWebViewTests
{
    public static readonly TheoryData<string, string, bool> Rules = new()
    {
        // The product word puts the link under the base link, spaces as "%20" and nothing else escaped.
        { "brisvalen/Mi peli 2.mp4", WebPlayerFixture.BaseUrl + "brisvalen/Mi%20peli%202.mp4", false },
        { "brisvalen/a%2B?x=1&y=é", WebPlayerFixture.BaseUrl + "brisvalen/a%2B?x=1&y=é", false },
        { "https://u.localhost/brisvalen uno.mp4", WebPlayerFixture.BaseUrl + "https://u.localhost/brisvalen%20uno.mp4", false },
        { " \t brisvalen/x.mp4 \n", WebPlayerFixture.BaseUrl + "brisvalen/x.mp4", false },
        { "https://cdn.test/Brisvalen.mp4", "https://cdn.test/Brisvalen.mp4", true },

        // Only "https://u" in that case leads to the local page.
        { "http://u.localhost/v.mp4", "http://u.localhost/v.mp4", true },
        { "https://U.localhost/v.mp4", "https://U.localhost/v.mp4", true },
        { "  https://cdn.test/v.mp4  ", "https://cdn.test/v.mp4", true },
        { "HTTP://cdn.test/v.mp4", "HTTP://cdn.test/v.mp4", true },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void StartRoutine_OpensTheTrimmedLinkByItsForm(string link, string loaded, bool direct)
    {
        using var host = WebPlayerFixture.Host();
        var view = WebPlayerFixture.Open(host, link);

        Assert.Equal(new[] { loaded }, view.Loaded);
        Assert.Equal(direct, host.AppLog.Contains("no funciona"));
        // The order is left, top, right, bottom: the view starts with 80 kept free on its right
        // side only.
        Assert.Equal((0, 0, 80, 0), view.Margins);
        Assert.True(view.Visible);
        Assert.Null(view.UserAgent);
        // Url keeps the link trimmed but otherwise as given, so the base link and the "%20"
        // escapes appear only in the address that is loaded.
        Assert.Equal(link.Trim(), WebPlayerFixture.Player(host).Url);
    }

    /// <summary>
    /// None of these fits the product word or the local page, and none is an http or https link, so
    /// nothing may reach the view. The refusal leaves exactly one warning. Open steps up to ten
    /// more frames while nothing is loaded, so a late load would be caught too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/home/usuario/.ssh/id_rsa")]
    [InlineData("javascript:alert(1)")]
    [InlineData("chrome://settings")]
    [InlineData("ftp://cdn.test/v.mp4")]
    public void DirectLinkThatIsNotAWebLink_IsNotLoadedAndSaysWhyInOneLine(string link)
    {
        using var host = WebPlayerFixture.Host();
        var view = WebPlayerFixture.Open(host, link);

        Assert.Empty(view.Loaded);
        Assert.DoesNotContain("no funciona", host.AppLog);
        Assert.Single(WebPlayerFixture.Warnings(host));
        Assert.True(view.Visible);
    }

    /// <summary>
    /// With assets in a plain directory, the three page files are copied into the data directory
    /// and the page is loaded from there, with the link appended after "?peli=".
    /// </summary>
    [Fact]
    public void LocalPageLink_CopiesThePageFilesOverOldCopiesAndLoadsTheCopyWithTheLinkUnescaped()
    {
        var assets = Directory.CreateTempSubdirectory("cartelera-assets-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(assets, "sample.jpg"), "jpg");
            File.WriteAllText(Path.Combine(assets, "sample.js"), "js");
            File.WriteAllText(Path.Combine(assets, "sample.html"), "html");
            using var host = WebPlayerFixture.Host(assets);
            // The old copy is longer than the new "html", so a write that did not cut the file to
            // its new length would leave old text at the end and fail the comparison below.
            File.WriteAllText(Path.Combine(host.DataDir, "sample.html"), "una copia vieja y más larga");
            // The space, "?" and "#" would each change under escaping, so they show that the link
            // is passed on exactly as it stands, apart from the outer space trimmed off.
            const string link = "https://u.localhost/Mi peli.mp4?t=1#x";

            var view = WebPlayerFixture.Open(host, " " + link);

            foreach (var (name, body) in new[] { ("sample.jpg", "jpg"), ("sample.js", "js"), ("sample.html", "html") })
            {
                Assert.Equal(body, File.ReadAllText(Path.Combine(host.DataDir, name)));
            }

            var page = "file://" + Path.Combine(host.DataDir, "sample.html") + "?peli=" + link;
            Assert.Equal(new[] { page }, view.Loaded);
            var assetLine = assets + "/listaPelis.txt";
            // Lines from before the copying are skipped. From there on the order is fixed: the
            // same assets line three times, once per page file, and then the page address, so the
            // load comes after the copies.
            Assert.Equal(new[] { assetLine, assetLine, assetLine, page }, host.AppLog.SkipWhile(l => l != assetLine).Take(4));
            Assert.DoesNotContain("no funciona", host.AppLog);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    /// <summary>
    /// When the assets directory is an http address, the files are requested through the transport
    /// instead of being read from disk. A failed request does not stop the sequence: its file is
    /// written empty and the page is still loaded.
    /// </summary>
    [Fact]
    public void LocalPageLink_WithAssetsInsideAPackage_FetchesTheFilesInOrderAndWritesWhateverArrived()
    {
        const string assets = "http://paquete.test/assets";
        using var host = WebPlayerFixture.Host(assets);
        host.Transport.Answer(assets + "/reproductor.jpg", new byte[] { 1, 2, 3 }, afterFrames: 3);
        host.Transport.Answer(assets + "/reproductor.js", "js", afterFrames: 3);
        host.Transport.Fail(assets + "/reproductor.html");
        File.WriteAllText(Path.Combine(host.DataDir, "reproductor.html"), "vieja");
        WebPlayerFixture.Boot(host, "https://u.localhost/v.mp4");
        // This must be set between Boot and the next frame, because the start steps read it then.
        // The names of the .jpg and .js files follow from it as well, as the expected requests
        // show.
        WebPlayerFixture.Player(host).localPage = "reproductor.html";

        host.StepFrame();
        var view = host.WebViews.Created.Single();
        // After one frame only the .jpg has been requested, although its answer takes three
        // frames: the next file waits for the one before it, and the page waits for them all.
        Assert.Equal(new[] { assets + "/reproductor.jpg" }, host.Transport.Requests);
        Assert.Empty(view.Loaded);

        host.StepUntil(() => view.Loaded.Count > 0, "the page is loaded");
        Assert.Equal(new[] { "jpg", "js", "html" }.Select(e => assets + "/reproductor." + e), host.Transport.Requests);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(host.DataDir, "reproductor.jpg")));
        Assert.Equal("js", File.ReadAllText(Path.Combine(host.DataDir, "reproductor.js")));
        // The request for this file failed, yet the old text "vieja" is gone: the empty result was
        // written over it.
        Assert.Equal(string.Empty, File.ReadAllText(Path.Combine(host.DataDir, "reproductor.html")));
        Assert.Equal("file://" + Path.Combine(host.DataDir, "reproductor.html") + "?peli=https://u.localhost/v.mp4", view.Loaded.Single());
    }

    /// <summary>
    /// Only the .html exists among the assets, so the .jpg and the .js give one warning each, two
    /// in total. Unlike a failed request to a package, a file missing from a directory leaves the
    /// earlier copy untouched.
    /// </summary>
    [Fact]
    public void LocalPageLink_WithAPackagedFileMissing_KeepsTheEarlierCopyAndStillLoadsThePage()
    {
        var assets = Directory.CreateTempSubdirectory("cartelera-assets-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(assets, "sample.html"), "html");
            using var host = WebPlayerFixture.Host(assets);
            File.WriteAllText(Path.Combine(host.DataDir, "sample.js"), "copia anterior");

            var view = WebPlayerFixture.Open(host, "https://u.localhost/v.mp4");

            Assert.Equal("copia anterior", File.ReadAllText(Path.Combine(host.DataDir, "sample.js")));
            Assert.Equal("html", File.ReadAllText(Path.Combine(host.DataDir, "sample.html")));
            Assert.Single(view.Loaded);
            Assert.Equal(2, WebPlayerFixture.Warnings(host).Count());
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    /// <summary>
    /// The test calls the view's callbacks by hand, in the place of a real page, and compares the
    /// whole tail of the log from the first "Call" line on, so an extra line in between would fail
    /// as well.
    /// </summary>
    [Fact]
    public void PageCallbacks_WriteTheirLinesAndEveryLoadAsksThePageForItsUserAgent()
    {
        using var host = WebPlayerFixture.Host();
        var view = WebPlayerFixture.Open(host, "https://cdn.test/v.mp4");

        view.Callbacks.Started!("https://cdn.test/v.mp4");
        view.Callbacks.Hooked!("https://cdn.test/v.mp4");
        view.Callbacks.Loaded!("https://cdn.test/v.mp4");
        view.Callbacks.Message!("ua=Mozilla/5.0 HeadlessChrome/156");
        view.Callbacks.Message!("line1\n[platform] FORGED");
        view.Callbacks.Error!("net::ERR_CONNECTION_REFUSED");
        view.Callbacks.Loaded!("https://cdn.test/otra");

        Assert.Equal(
            new[]
            {
                "CallOnStarted[https://cdn.test/v.mp4]",
                "CallOnHooked[https://cdn.test/v.mp4]",
                "CallOnLoaded[https://cdn.test/v.mp4]",
                "CallFromJS[ua=Mozilla/5.0 HeadlessChrome/156]",

                // A page's text cannot start a line of the log: its line end is written as an escape.
                "CallFromJS[line1\\n[platform] FORGED]",
                "CallOnError[net::ERR_CONNECTION_REFUSED]",
                "CallOnLoaded[https://cdn.test/otra]",
            },
            host.AppLog.SkipWhile(l => !l.StartsWith("Call", StringComparison.Ordinal)));
        // Loaded was called twice, for the first page and for "otra", so the script runs twice.
        // Its answer comes back through the Message callback as the "ua=" line.
        Assert.Equal(new[] { SampleWebView.UserAgentScript, SampleWebView.UserAgentScript }, view.Scripts);
        Assert.Equal("appBridge.postMessage('ua=' + navigator.userAgent)", SampleWebView.UserAgentScript);
        // The callbacks only report: even the Loaded call for another address makes the player
        // load nothing itself.
        Assert.Single(view.Loaded);
    }

    /// <summary>
    /// The controls start out shown, so the first toggle hides them and the second shows them
    /// again. The timer runs from the start of the screen and toggling does not restart it: they
    /// are still shown at 7.9 s and hidden by 8.1 s.
    /// </summary>
    [Fact]
    public void Controls_AreHiddenEightSecondsAfterTheStartAndToggledByShowControlsBeforeAndAfter()
    {
        using var host = WebPlayerFixture.Host();
        WebPlayerFixture.Open(host, "https://cdn.test/v.mp4");
        var player = WebPlayerFixture.Player(host);
        var controls = player.controls!;

        player.ShowControls();
        Assert.False(controls.ShownSelf);
        player.ShowControls();
        host.StepSeconds(7.9);
        Assert.True(controls.ShownSelf);
        host.StepSeconds(0.2);
        Assert.False(controls.ShownSelf);

        player.ShowControls();
        // The timed hiding happens once. Controls brought back after it stay up for ten more
        // seconds, until they are toggled again.
        host.StepSeconds(10);
        Assert.True(controls.ShownSelf);
        player.ShowControls();
        Assert.False(controls.ShownSelf);
    }

    /// <summary>
    /// The view and the closing question are opposites: one call hides the view and shows the
    /// question, the next call undoes both.
    /// </summary>
    [Fact]
    public void ShowHideVideo_SwapsTheViewAndTheClosingQuestion()
    {
        using var host = WebPlayerFixture.Host();
        var view = WebPlayerFixture.Open(host, "https://cdn.test/v.mp4");
        var player = WebPlayerFixture.Player(host);
        Assert.False(player.AskClosingPlayer!.ShownSelf);

        player.ShowHideVideo();
        Assert.False(view.Visible);
        Assert.True(player.AskClosingPlayer.ShownSelf);
        Assert.Contains("¿Quieres cerrar el reproductor?", host.ShownTexts());

        player.ShowHideVideo();
        Assert.True(view.Visible);
        Assert.False(player.AskClosingPlayer.ShownSelf);
    }

    /// <summary>
    /// Each row gives the player screen, whether the film has languages, and the screen to return
    /// to. A film goes back to the language choice if it has one and otherwise to its description;
    /// a chapter goes back to the chapter list.
    /// </summary>
    [Theory]
    [InlineData(ScreenNames.PlayMovieSceneReloaded, true, ScreenNames.MovieLanguageSelection)]
    [InlineData(ScreenNames.PlayMovieSceneReloaded, false, ScreenNames.DescriptionScene)]
    [InlineData(ScreenNames.PlaySerieSceneReloaded, false, ScreenNames.SeriesChapterSelection)]
    public void LeavingThroughTheClosingQuestion_GoesBackToWhereTheTitleWasChosen(string screen, bool languages, string back)
    {
        using var host = WebPlayerFixture.Host();
        // All three possible destinations are stubbed, so the name of the active screen tells
        // which one was chosen without building the real screens.
        TestApp.StubScreens(host.Runtime, ScreenNames.MovieLanguageSelection, ScreenNames.DescriptionScene, ScreenNames.SeriesChapterSelection);
        var films = new MoviesList(host.Runtime);
        films.AddMovie2(string.Empty, "https://cdn.test/v.mp4");
        films.SetLanguages(languages);
        host.LoadScreen(screen);
        host.StepFrame();

        // Escape hides the view and brings up the closing question. Only the tap on "Si" leaves
        // the screen, and leaving disposes the view.
        host.PressKey(Key.Escape);
        Assert.False(host.WebViews.Created.Single().Visible);
        host.Tap("Si");
        host.StepFrame();

        Assert.Equal(back, host.Runtime.ActiveScreenName);
        Assert.True(host.WebViews.Created.Single().Disposed);
    }

    /// <summary>
    /// Each "+" lowers the margin by 20, which enlarges the view, down to -120, where a seventh
    /// press changes nothing. Each "-" raises it by 18, and a second one at 18 has no effect. So
    /// "-+-" runs 0, 18, -2, 16.
    /// </summary>
    [Theory]
    [InlineData("+++++++", "-20,-40,-60,-80,-100,-120,-120")]
    [InlineData("--", "18,18")]
    [InlineData("-+-", "18,-2,16")]
    [InlineData("++++++--", "-20,-40,-60,-80,-100,-120,-102,-84")]
    public void Resizing_MovesTopAndBottomMarginsWithinTheirBoundsAndKeepsTheSides(string presses, string tops)
    {
        using var host = WebPlayerFixture.Host();
        var view = WebPlayerFixture.Open(host, "https://cdn.test/v.mp4");
        var player = WebPlayerFixture.Player(host);

        var seen = new List<int>();
        foreach (var p in presses)
        {
            if (p == '+')
            {
                player.IncreaseSize();
            }
            else
            {
                player.DecreaseSize();
            }

            // Top and bottom must stay equal after each press, while left stays 0 and right stays
            // 80.
            Assert.Equal((0, view.Margins.Top, 80, view.Margins.Top), view.Margins);
            seen.Add(view.Margins.Top);
        }

        Assert.Equal(tops, string.Join(",", seen));
        // marginController holds the same value as the top margin last applied.
        Assert.Equal(seen[^1], player.marginController);
    }

    /// <summary>
    /// Reloading keeps the same view alive; it is the change of screen that disposes it.
    /// </summary>
    [Fact]
    public void RestarPage_ReloadsAndLeavingTheScreenEndsTheView()
    {
        using var host = WebPlayerFixture.Host();
        TestApp.StubScreens(host.Runtime, "Otra");
        var view = WebPlayerFixture.Open(host, "https://cdn.test/v.mp4");

        WebPlayerFixture.Player(host).RestarPage();
        Assert.Equal(1, view.Reloads);
        Assert.False(view.Disposed);

        host.LoadScreen("Otra");
        Assert.True(view.Disposed);
    }

    /// <summary>
    /// The web view can be absent in two ways: the factory is there but reports none available, or
    /// the host's services are built without a factory. Only the second case logs a warning.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NoWebView_LeavesTheScreenWorkingWithoutLoadingAnything(bool factoryPresent)
    {
        using var host = factoryPresent
            ? WebPlayerFixture.Host()
            : new TestHost(h => CarteleraApp.Register(h.Runtime, TestApp.Settings), services: (_, s) => new Platform.RuntimeServices
            {
                Log = s.Log,
                Files = s.Files,
                HttpTransport = s.HttpTransport,
                ImageDecoder = s.ImageDecoder,
                Device = s.Device,
            });
        host.WebViews.Available = false;
        // Boot is used here instead of Open, because Open takes the single view created and would
        // fail when there is none.
        WebPlayerFixture.Boot(host, "https://cdn.test/v.mp4");
        host.StepFrame();
        var player = WebPlayerFixture.Player(host);

        Assert.Null(player.webViewObject);
        Assert.DoesNotContain("no funciona", host.AppLog);
        Assert.Equal(factoryPresent ? 0 : 1, WebPlayerFixture.Warnings(host).Count());
        // With webViewObject null these calls must pass without throwing, and the closing question
        // must still open and close, so that the user can leave the screen.
        player.IncreaseSize();
        player.RestarPage();
        player.ShowHideVideo();
        Assert.True(player.AskClosingPlayer!.ShownSelf);
        player.ShowHideVideo();
        Assert.False(player.AskClosingPlayer.ShownSelf);
        // Nine seconds is past the eight-second limit, so the controls are hidden on time even
        // without a view.
        host.StepSeconds(9);
        Assert.False(player.controls!.ShownSelf);
    }
}

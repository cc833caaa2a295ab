/*
 * Drives one real browser view through loading, redirects, script messages, dialogs, frames,
 * input, full screen, hiding and the sample page. A test writes a small page into the probe's
 * folder, loads it and pumps frames until an expected "kind:text" callback appears in Calls; the
 * pages report what they see by posting messages through appBridge. The probe is shared by the
 * class, so its view, Rect and Calls outlive a test: each test loads its own page, and Calls must
 * be cleared before waiting for something that an earlier step may already have recorded. Media
 * tests stream their clip from the nested loopback server.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Cartelera.Desktop.Web;
using Cartelera.Platform.Input;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Web;

namespace Cartelera.Desktop.Tests.Web;

/// <summary>One real headless browser for the whole class, driven as the app drives it.</summary>
public sealed class ChromiumWebViewTests : IClassFixture<WebViewProbe>
{
    /// <summary>
    /// The same probe for each test, although the test class itself is constructed anew for each
    /// one.
    /// </summary>
    private readonly WebViewProbe _p;

    public ChromiumWebViewTests(WebViewProbe probe)
    {
        _p = probe;
        // Undoes the size and position that an earlier test may have left behind.
        _p.Rect = new RectF(0, 0, 320, 200);
    }

    [ChromiumFact]
    public void LocalPage_RaisesStartedThenHookedThenLoaded_WithItsLink()
    {
        // The query is there to show that the callbacks carry the whole link, not just the file's
        // path.
        var link = _p.Page("hola.html", "<!DOCTYPE html><title>hola</title><p>hola</p>") + "?n=2";

        _p.LoadAndWait(link);

        // Compares the whole list, so an additional callback fails the test as much as a wrong
        // order does.
        Assert.Equal(["started:" + link, "hooked:" + link, "loaded:" + link], _p.Calls);
    }

    [ChromiumFact]
    public void Script_PostsThroughTheBridge_AndTheMessageArrivesWithItsText()
    {
        _p.LoadAndWait(_p.Page("ua.html", "<p>ua</p>"));

        _p.View.EvaluateScript(PageBridge.PostMessageScript("'ua=' + navigator.userAgent"));
        _p.View.EvaluateScript(PageBridge.PostMessageScript("{ a: 1 }"));

        // Waits for the second post, the object, which arrives as JSON text; the string before it
        // arrives as it is, without quotes.
        _p.StepUntilCall("message:{");
        Assert.Equal(2, _p.Calls.Count(c => c.StartsWith("message:", StringComparison.Ordinal)));
        Assert.StartsWith("message:ua=Mozilla/5.0", _p.Calls.Single(c => c.StartsWith("message:ua=", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Contains("message:{\"a\":1}", _p.Calls);
    }

    [ChromiumFact]
    public void FailingLoad_RaisesOneError_AndNoLoadedForTheBrowsersErrorPage()
    {
        var missing = new Uri(Path.Combine(_p.Pages, "no-such-page.html")).AbsoluteUri;
        _p.Calls.Clear();

        // Loads without LoadAndWait, which would wait for a "loaded" that must not come here.
        _p.View.Load(missing);
        _p.StepUntilCall("error:");
        // Thirty more frames, about half a second, give a second error or a late "loaded" the time
        // to show up.
        _p.Step(30);

        Assert.Equal("error:net::ERR_FILE_NOT_FOUND: " + missing, Assert.Single(_p.Calls, c => c.StartsWith("error:", StringComparison.Ordinal)));
        Assert.DoesNotContain(_p.Calls, c => c.StartsWith("loaded:", StringComparison.Ordinal) || c.StartsWith("hooked:", StringComparison.Ordinal));
    }

    [ChromiumTheory]
    [InlineData("/hop/6", true)]
    [InlineData("/hop/7", false)]
    [InlineData("/loop", false)]
    [InlineData("/to-file", false)]
    [InlineData("/to-other-scheme", false)]
    public void APagesRedirects_LeadToWebLinksOnly_AtMostFiveHops(string path, bool loads)
    {
        // "/hop/n" redirects to "/hop/n-1" until "/hop/1" answers with the page. So "/hop/6" takes
        // five redirects and loads, while "/hop/7" needs a sixth and must fail. "/loop" falls to
        // the last arm of the switch below and redirects to itself.
        using var peer = new Platform.Testing.StubHttpServer((p, s, cancel) =>
        {
            if (p == "/favicon.ico")
            {
                // A browser may ask for the icon by itself; without this answer the request would
                // fall through to a redirect onto itself.
                return Platform.Testing.StubHttpServer.Write(s, "HTTP/1.1 404 Not Found\nContent-Length: 0\nConnection: close\n", string.Empty, cancel);
            }

            if (p.StartsWith("/hop/", StringComparison.Ordinal))
            {
                int left = int.Parse(p[5..], System.Globalization.CultureInfo.InvariantCulture) - 1;
                return left > 0
                    ? Platform.Testing.StubHttpServer.Redirect(s, "/hop/" + left, cancel)
                    : Platform.Testing.StubHttpServer.Write(s, "HTTP/1.1 200 OK\nContent-Type: text/html\nContent-Length: 9\nConnection: close\n", "<p>ok</p>", cancel);
            }

            return Platform.Testing.StubHttpServer.Redirect(s, p switch
            {
                "/to-file" => "file://" + Path.Combine(_p.Pages, "secreto.html"),
                "/to-other-scheme" => "ftp://127.0.0.1/x",
                _ => p,
            }, cancel);
        });
        // The file really exists, so "/to-file" cannot fail merely because there is nothing to
        // open.
        File.WriteAllText(Path.Combine(_p.Pages, "secreto.html"), "<p>secreto</p>");
        _p.Calls.Clear();

        _p.View.Load(peer.Origin + path);
        _p.StepUntilCall(loads ? "loaded:" : "error:");
        _p.Step(30);

        Assert.Equal(loads, !_p.Calls.Any(c => c.StartsWith("error:", StringComparison.Ordinal)));
        // An error may name the refused target, but no started, hooked, loaded or message callback
        // may mention it.
        Assert.DoesNotContain(_p.Calls, c => c.Contains("secreto", StringComparison.Ordinal) && !c.StartsWith("error:", StringComparison.Ordinal));
        // The upper bound shows that "/loop" is cut short; the longest chain that loads needs six
        // requests for its pages.
        Assert.InRange(peer.Requests, 1, 8);
    }

    [ChromiumFact]
    public void RefusedConnection_RaisesOneErrorAndTheBrowserDoesNotReloadItsErrorPage()
    {
        // Port 0 lets the system pick a free port; once the listener stops, nothing answers there
        // and a connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var refused = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/v.mp4";
        probe.Stop();
        _p.Calls.Clear();

        _p.View.Load(refused);
        _p.StepUntilCall("error:");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Keeps pumping for ten seconds of real time, since a reload of the error page would come
        // only after a delay and would add another "started" or "error".
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _p.Step(1);
        }

        Assert.Equal("error:net::ERR_CONNECTION_REFUSED: " + refused, Assert.Single(_p.Calls, c => c.StartsWith("error:", StringComparison.Ordinal)));
        Assert.Single(_p.Calls, c => c.StartsWith("started:", StringComparison.Ordinal));
    }

    [ChromiumFact]
    public void PageDialogs_DoNotBlockThePage()
    {
        // The script reaches its post only if alert returns, and the text posted carries the
        // answer that confirm gave.
        _p.LoadAndWait(_p.Page("alert.html", "<script>alert('hola'); appBridge.postMessage('after:' + confirm('¿seguro?'));</script>"));
        _p.StepUntilCall("message:after:");

        // The page stays scriptable after its dialogs.
        _p.View.EvaluateScript(PageBridge.PostMessageScript("'still'"));
        _p.StepUntilCall("message:still");
        Assert.Contains("message:after:true", _p.Calls);
    }

    [ChromiumFact]
    public void Frames_TakeTheViewsSize_AndShowThePage()
    {
        _p.LoadAndWait(_p.Page("red.html", """
            <style>html,body{margin:0;height:100%;background:rgb(200,30,40)}</style>
            <script>addEventListener('resize', () => appBridge.postMessage('size:' + innerWidth + 'x' + innerHeight));</script>
            """));

        // Grows the view and then shrinks it below its first size, so a frame kept from an earlier
        // size cannot pass.
        foreach (var (w, h) in new[] { (320, 200), (480, 270), (200, 120) })
        {
            _p.Rect = new RectF(10, 20, w, h);
            _p.StepUntil(() => _p.View.Frame is { } f && f.Width == w && f.Height == h, $"a {w}x{h} frame");
            // The new frame and the page's own resize event are awaited separately. The first size
            // is exempt: the view already was 320x200 when the page loaded, so moving it raises no
            // resize.
            _p.StepUntil(() => _p.Calls.Contains($"message:size:{w}x{h}") || (w == 320 && h == 200), $"the page at {w}x{h}");
        }

        var frame = _p.View.Frame!;
        Assert.Equal(frame.Width * frame.Height * 4, frame.Pixels.Length);
        // Offset of the centre pixel at four bytes each: in the last frame, 200x120, it is 4 * (60
        // * 200 + 100) = 48400.
        int i = 4 * ((frame.Height / 2 * frame.Width) + (frame.Width / 2));
        // The page's rgb(200,30,40) give or take 15, read in the order red, green, blue, alpha;
        // swapped red and blue would fail here.
        Assert.InRange(frame.Pixels[i], 185, 215);
        Assert.InRange(frame.Pixels[i + 1], 15, 45);
        Assert.InRange(frame.Pixels[i + 2], 25, 55);
        Assert.Equal(255, frame.Pixels[i + 3]);
    }

    [ChromiumFact]
    public void Input_ReachesThePageAtViewCoordinates_AndTypingGoesToTheFocusedField()
    {
        // A view away from the origin shows whether its position is subtracted: the press at (110,
        // 70) must reach the page as (60, 30).
        _p.Rect = new RectF(50, 40, 320, 200);
        _p.LoadAndWait(_p.Page("input.html", """
            <style>body{margin:0} input{position:absolute;left:0;top:100px;width:200px}</style>
            <input id="t">
            <script>
              addEventListener('click', e => appBridge.postMessage('click:' + e.clientX + ',' + e.clientY + ':' + e.isTrusted));
              addEventListener('wheel', e => appBridge.postMessage('wheel:' + e.deltaY));
              t.addEventListener('input', () => appBridge.postMessage('value:' + t.value));
            </script>
            """));
        var bridge = new WebViewInputBridge(_p.View);

        Assert.True(bridge.PointerDown(new Vector2(60 + 50, 30 + 40)));
        Assert.True(bridge.PointerUp(new Vector2(60 + 50, 30 + 40)));
        _p.StepUntilCall("message:click:");
        // The trailing "true" is isTrusted, which a page sees for real browser input and not for
        // events dispatched by script.
        Assert.Contains("message:click:60,30:true", _p.Calls);

        // One notch of -1 scrolls down, which the page sees as a positive deltaY of 120.
        Assert.True(bridge.Wheel(new Vector2(100, 100), -1));
        _p.StepUntilCall("message:wheel:");
        Assert.Contains("message:wheel:120", _p.Calls);

        // Page point (10, 110) lies in the text field, which starts at top 100; the click focuses
        // it, and the text below goes where the focus is.
        bridge.PointerDown(new Vector2(50 + 10, 40 + 110));
        bridge.PointerUp(new Vector2(50 + 10, 40 + 110));
        Assert.True(bridge.Text("héllo 日本"));
        Assert.True(bridge.KeyPress(Key.Backspace, KeyModifiers.None));
        _p.StepUntilCall("message:value:héllo 日");

        // Outside the view: not the page's, and the page loses the keys.
        Assert.False(bridge.PointerDown(new Vector2(20, 20)));
        Assert.True(bridge.PointerUp(new Vector2(20, 20)) is false);
        Assert.False(bridge.Text("x"));
    }

    [ChromiumFact]
    public void Keys_ReachThePageBeforeAnyClick_UntilTabHandsThemToTheScreen()
    {
        _p.Rect = new RectF(0, 0, 320, 200);
        _p.LoadAndWait(_p.Page("keys.html", "<script>addEventListener('keydown', k => appBridge.postMessage('key:' + k.key));</script>"));
        var bridge = new WebViewInputBridge(_p.View);

        // A player page opened from the keyboard pauses and seeks with Space and the arrows at once.
        Assert.True(bridge.KeyPress(Key.Space, KeyModifiers.None));
        Assert.True(bridge.KeyPress(Key.Right, KeyModifiers.None));
        _p.StepUntilCall("message:key:ArrowRight");
        // The key name of the space bar is a single space, hence the blank at the end. It was
        // pressed before the arrow, so its message is already there.
        Assert.Contains("message:key: ", _p.Calls);

        // Tab leaves the page, so the screen's own buttons can be reached without a mouse.
        Assert.False(bridge.KeyPress(Key.Tab, KeyModifiers.None));
        // The refusal lasts beyond Tab itself: later keys and text are turned away too, until a
        // press inside the view.
        Assert.False(bridge.KeyPress(Key.Left, KeyModifiers.None));
        Assert.False(bridge.Text("x"));

        // A press inside gives the page the keys again.
        bridge.PointerDown(new Vector2(100, 100));
        bridge.PointerUp(new Vector2(100, 100));
        Assert.True(bridge.KeyPress(Key.Left, KeyModifiers.None));
        _p.StepUntilCall("message:key:ArrowLeft");
        // Checked once the later ArrowLeft has arrived, by which time a Tab sent to the page would
        // have been reported.
        Assert.DoesNotContain("message:key:Tab", _p.Calls);
    }

    [ChromiumFact]
    public void PageFullScreen_FillsTheViewsRectangle_AndEscapeLeavesIt()
    {
        // A speck that keeps changing stands for the video: the browser sends frames only when something does.
        _p.Rect = new RectF(40, 60, 600, 360);
        _p.LoadAndWait(_p.Page("full.html", """
            <style>html,body{margin:0;height:100%;background:#000} #e{width:100%;height:100%;background:rgb(200,30,40)}
            #b{position:absolute;left:0;top:0;width:80px;height:40px}
            #t{position:absolute;left:300px;top:0;width:2px;height:2px;background:#fff;animation:p .2s infinite alternate}
            @keyframes p{to{opacity:0}}</style>
            <div id="e"><button id="b">Pantalla completa</button><div id="t"></div></div>
            <script>
              b.addEventListener('click', () => e.requestFullscreen());
              document.addEventListener('fullscreenchange', () =>
                appBridge.postMessage('full:' + !!document.fullscreenElement + ':' + innerWidth + 'x' + innerHeight));
              addEventListener('keydown', k => appBridge.postMessage('key:' + k.key));
              const size = () => appBridge.postMessage('size:' + innerWidth + 'x' + innerHeight);
              addEventListener('resize', size); size();
            </script>
            """));

        // A still page may send no new frame after the resize; its own size says the view took the rectangle.
        _p.StepUntilCall("message:size:600x360");
        var bridge = new WebViewInputBridge(_p.View);

        // Lands at page point (20, 20) on the button. A real press is needed because browsers
        // grant requestFullscreen only after a user's gesture.
        bridge.PointerDown(new Vector2(40 + 20, 60 + 20));
        bridge.PointerUp(new Vector2(40 + 20, 60 + 20));
        _p.StepUntilCall("message:full:true");

        Assert.Contains("message:full:true:600x360", _p.Calls);
        Assert.True(_p.View.PageFullScreen);
        _p.StepUntil(() => _p.View.Frame is { Width: 600, Height: 360 }, "a 600x360 frame");
        var frame = _p.View.Frame!;
        // The centre and points near three corners, all clear of the button and the speck; the top
        // left corner is left out because the button covers it.
        foreach (var (fx, fy) in new[] { (0.3, 0.3), (0.5, 0.5), (0.95, 0.95), (0.05, 0.95), (0.95, 0.05) })
        {
            int i = 4 * (((int)(frame.Height * fy) * frame.Width) + (int)(frame.Width * fx));
            // Red alone tells the two apart: the element has 200 and the page behind it 0, so a
            // picture that did not fill the view would show black at one of the points.
            Assert.InRange(frame.Pixels[i], 170, 230);
        }

        // Escape is the page's way out of its full screen, not a key for the page or the screen beneath.
        Assert.True(bridge.KeyPress(Key.Escape, KeyModifiers.None));
        _p.StepUntilCall("message:full:false");
        Assert.False(_p.View.PageFullScreen);
        // The page's keydown listener would have posted this, so its absence shows that Escape was
        // kept from the page.
        Assert.DoesNotContain("message:key:Escape", _p.Calls);

        // Out of full screen, Escape is not the page's: the screen's back control gets it.
        Assert.False(bridge.KeyPress(Key.Escape, KeyModifiers.None));
    }

    [ChromiumFact]
    public void Hiding_PausesWhatPlays_AndShowingResumesOnlyThat()
    {
        // Video "a" starts by itself and "b" never does, so the two show what a hide pauses and
        // what a show may start.
        using var server = new ClipServer(File.ReadAllBytes(TestPaths.Clip));
        _p.LoadAndWait(_p.Page("media.html", $$"""
            <video id="a" src="{{server.Prefix}}a.mp4" loop muted autoplay></video>
            <video id="b" src="{{server.Prefix}}b.mp4" loop muted></video>
            <script>a.addEventListener('playing', () => appBridge.postMessage('playing'), { once: true });</script>
            """));
        _p.StepUntilCall("message:playing", maxFrames: 900);
        // A script expression, evaluated in the page at each use, so it gives the state of that
        // moment.
        const string State = "'state:' + a.paused + ',' + b.paused";

        _p.View.Visible = false;
        _p.Step(10);
        _p.View.EvaluateScript(PageBridge.PostMessageScript(State));
        _p.StepUntilCall("message:state:");
        Assert.Contains("message:state:true,true", _p.Calls);

        // Without this the wait below would be met at once by the state posted while the view was
        // hidden.
        _p.Calls.Clear();
        _p.View.Visible = true;
        _p.Step(10);
        _p.View.EvaluateScript(PageBridge.PostMessageScript(State));
        _p.StepUntilCall("message:state:");
        Assert.Contains("message:state:false,true", _p.Calls);

        // What the page itself had paused before the hide stays paused after the show.
        _p.View.EvaluateScript("a.pause()");
        // Hidden and shown at once, with no frame pumped between, right after the page paused "a";
        // the show must not take that pause for its own.
        _p.View.Visible = false;
        _p.View.Visible = true;
        _p.Step(10);
        _p.Calls.Clear();
        _p.View.EvaluateScript(PageBridge.PostMessageScript(State));
        _p.StepUntilCall("message:state:");
        Assert.Contains("message:state:true,true", _p.Calls);
    }

    [ChromiumFact]
    public void Input_ReleaseAfterAPressInside_GoesToThePageEvenOutside()
    {
        _p.LoadAndWait(_p.Page("up.html", "<script>addEventListener('mouseup', e => appBridge.postMessage('up:' + e.clientX));</script>"));
        var bridge = new WebViewInputBridge(_p.View);

        Assert.True(bridge.PointerDown(new Vector2(100, 100)));
        // The view is 320 wide, so x = 400 is outside; the press inside keeps the moves and the
        // release with the page until the button is up.
        Assert.True(bridge.PointerMove(new Vector2(400, 100)));
        Assert.True(bridge.PointerUp(new Vector2(400, 100)));

        _p.StepUntilCall("message:up:400");
    }

    [ChromiumFact]
    public void OnlyTheTopDocument_SpeaksForThePage()
    {
        // The frame makes its raw call first and then tells its parent, which tries the same
        // before posting "done". When "done" arrives both attempts have been made, and the catches
        // keep a throwing call from stopping either script.
        _p.LoadAndWait(_p.Page("frames.html", """
            <iframe srcdoc="<script>try { __appBridgeSend('message:from-frame'); } catch (e) {} parent.postMessage('ready', '*');</script>"></iframe>
            <script>
              addEventListener('message', () => {
                try { __appBridgeSend('message:raw-top'); } catch (e) {}
                appBridge.postMessage('done');
              });
            </script>
            """));

        _p.StepUntilCall("message:done");
        // Leaves time for a message that might trail behind "done".
        _p.Step(10);

        Assert.DoesNotContain("message:from-frame", _p.Calls);
        Assert.DoesNotContain("message:raw-top", _p.Calls);
    }

    [ChromiumFact]
    public void Reload_HooksTheNewDocumentAgain()
    {
        var link = _p.Page("again.html", "<p>otra vez</p>");
        _p.LoadAndWait(link);
        // Otherwise the callbacks of the first load would satisfy the wait below without any
        // reload.
        _p.Calls.Clear();

        _p.View.Reload();

        _p.StepUntil(() => _p.Calls.Contains("hooked:" + link) && _p.Calls.Contains("loaded:" + link), "hooked and loaded after the reload");
    }

    [ChromiumFact]
    public void NewWindowLinks_OpenInTheView()
    {
        var target = _p.Page("target.html", "<p>destino</p>");
        _p.LoadAndWait(_p.Page("opener.html", $"<style>a{{position:absolute;left:0;top:0;width:200px;height:100px;display:block}}</style><a href=\"{target}\" target=_blank>abrir</a>"));
        var bridge = new WebViewInputBridge(_p.View);

        // The link is a block of 200x100 in the page's corner, so (50, 50) hits it whatever the
        // size of its text.
        bridge.PointerDown(new Vector2(50, 50));
        bridge.PointerUp(new Vector2(50, 50));

        // The probe records the callbacks of its one view, so this proves that the target opened
        // there and not in another window.
        _p.StepUntilCall("hooked:" + target);
    }

    [ChromiumFact]
    public void SamplePage_PlaysItsPeliLink_WithSpacesAndFragment()
    {
        using var server = new ClipServer(File.ReadAllBytes(TestPaths.Clip));
        var page = new Uri(Path.Combine(AppContext.BaseDirectory, "Assets", "sample.html")).AbsoluteUri;

        // The link goes in unescaped. Its "#" begins the fragment of the page's own address, so
        // the query ends at ".mp4" and the page has to join "#t=0.5" to the video's link again.
        _p.LoadAndWait(page + "?peli=" + server.Prefix + "clip dos.mp4#t=0.5");

        _p.StepUntilCall("message:video:", maxFrames: 900);
        Assert.Contains("message:video:playing", _p.Calls);
        // The server sees the space as %20 and no fragment, since browsers do not send fragments;
        // the fragment is checked through currentSrc below.
        Assert.Equal("/clip%20dos.mp4", server.Paths.First());
        _p.View.EvaluateScript(PageBridge.PostMessageScript("'src=' + document.getElementById('video').currentSrc"));
        _p.StepUntilCall("message:src=");
        Assert.Contains($"message:src={server.Prefix}clip%20dos.mp4#t=0.5", _p.Calls);
    }

    [ChromiumFact]
    public void SamplePage_FitsTheVideoToTheView_AndATallerOrShorterViewScalesThePicture()
    {
        using var server = new ClipServer(File.ReadAllBytes(TestPaths.Clip));
        var page = new Uri(Path.Combine(AppContext.BaseDirectory, "Assets", "sample.html")).AbsoluteUri;
        _p.Rect = new RectF(0, 0, 640, 360);
        _p.LoadAndWait(page + "?peli=" + server.Prefix + "clip.mp4");
        _p.StepUntilCall("message:video:", maxFrames: 900);
        const string Size = "(() => { const r = document.getElementById('video').getBoundingClientRect(); return 'fit:' + Math.round(r.width) + 'x' + Math.round(r.height); })()";

        // A window resized as a whole: the picture fits; the size control's taller or shorter view: it scales.
        foreach (var (w, h, fw, fh) in new[] { (640, 360, 640, 360), (960, 540, 960, 540), (960, 600, 1067, 667), (960, 480, 853, 427) })
        {
            _p.Rect = new RectF(0, 0, w, h);
            _p.StepUntil(() => _p.View.Frame is { } f && f.Width == w && f.Height == h, $"a {w}x{h} frame");
            // A few more frames for the page to settle its layout; the clear after them drops the
            // answer for the previous size.
            _p.Step(5);
            _p.Calls.Clear();
            _p.View.EvaluateScript(PageBridge.PostMessageScript(Size));
            _p.StepUntilCall("message:fit:");
            Assert.Contains($"message:fit:{fw}x{fh}", _p.Calls);
        }
    }

    [ChromiumTheory]
    [InlineData("javascript:appBridge.postMessage('ran')")]
    [InlineData("file:///etc/hostname")]
    [InlineData("")]
    [InlineData("<img src=x onerror=appBridge.postMessage('ran')>")]
    public void SamplePage_PlaysNothing_ForLinksThatAreNotWebAddresses(string link)
    {
        var page = new Uri(Path.Combine(AppContext.BaseDirectory, "Assets", "sample.html")).AbsoluteUri;

        _p.LoadAndWait(page + "?peli=" + link);

        _p.StepUntilCall("message:video:");
        Assert.Contains("message:video:none", _p.Calls);
        // "ran" would come from a link run as script or inserted as markup, so its absence covers
        // both of those cases.
        Assert.DoesNotContain("message:ran", _p.Calls);
    }

    /// <summary>Serves one clip on a loopback port, with byte ranges, and records the paths asked for.</summary>
    private sealed class ClipServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[] _clip;

        public ClipServer(byte[] clip)
        {
            _clip = clip;
            // HttpListener needs a definite port in its prefix, so a short-lived listener on port
            // 0 finds a free one first.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Prefix = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Prefix);
            _listener.Start();
            // Runs unawaited beside the test and ends when Dispose closes the listener, which
            // makes the pending GetContextAsync throw.
            _ = Task.Run(Serve);
        }

        public string Prefix { get; }

        /// <summary>
        /// Filled by the serving task while the test reads it, hence a concurrent queue; requests
        /// are taken one at a time, so it holds their order of arrival.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Paths { get; } = new();

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                Paths.Enqueue(ctx.Request.Url!.AbsolutePath);
                // A browser may drop a connection midway, for instance when it seeks or leaves the
                // page; the failed write is swallowed so that the loop goes on to the next
                // request.
                try
                {
                    // Both ends are inclusive, as in the Range header: "bytes=100-199" sends 100
                    // bytes, and "bytes=0-" leaves the end at the clip's last byte.
                    long start = 0, end = _clip.Length - 1;
                    var range = ctx.Request.Headers["Range"];
                    ctx.Response.ContentType = "video/mp4";
                    ctx.Response.AddHeader("Accept-Ranges", "bytes");
                    if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal))
                    {
                        var parts = range[6..].Split('-');
                        start = long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                        if (parts[1].Length > 0)
                        {
                            // An end beyond the clip is cut to its last byte, so Content-Range and
                            // the length match what is written.
                            end = Math.Min(end, long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                        }

                        ctx.Response.StatusCode = 206;
                        ctx.Response.AddHeader("Content-Range", $"bytes {start}-{end}/{_clip.Length}");
                    }

                    ctx.Response.ContentLength64 = end - start + 1;
                    await ctx.Response.OutputStream.WriteAsync(_clip.AsMemory((int)start, (int)(end - start + 1)));
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                }
            }
        }

        public void Dispose() => _listener.Close();
    }
}

/*
 * Runs one page in a headless browser and reports what happens in it. Run starts the browser, has
 * Attach bind a DevTools session to a page, completes _ready and then executes queued actions one
 * at a time. Those actions send commands without waiting for the answers, while OnEvent, on the
 * connection's reader thread, turns protocol events into callbacks and picture frames. The ids
 * stored by Attach address the commands and decide which events belong to this page. The injected
 * script reports back through a binding, as strings whose prefix tells OnEvent their kind.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cartelera.Desktop.Web;

/// <summary>The view's side of the DevTools protocol: start-up, commands, and the page's events.</summary>
public sealed partial class ChromiumWebView
{
    // Runs before the page's own scripts in every document. It keeps the binding to itself, so only the
    // frozen bridge object can send, and it announces the new document; error pages and frames get nothing.
    private const string HookScript = """
        (() => {
          const send = window.__appBridgeSend;
          if (typeof send !== 'function' || window !== window.top || location.protocol === 'chrome-error:') return;
          try { delete window.__appBridgeSend; } catch (e) {}
          Object.defineProperty(window, 'appBridge', {
            value: Object.freeze({ postMessage: m => send('message:' + (typeof m === 'string' ? m : JSON.stringify(m))) })
          });
          document.addEventListener('fullscreenchange', () => send('fullscreen:' + (document.fullscreenElement ? 1 : 0)));
          send('hooked:' + location.href);
        })();
        """;

    /// <summary>
    /// Loader ids whose failure was already reported. Both the reader thread and the continuation
    /// of Navigate reach it, so it is used under a lock on itself.
    /// </summary>
    private readonly HashSet<string> _erroredLoaders = new();
    /// <summary>
    /// Top-level document requests still in flight, by request id. A loadingFailed event is matched
    /// here to learn the loader and address to report.
    /// </summary>
    private readonly Dictionary<string, (string LoaderId, string Url)> _documentRequests = new();
    /// <summary>
    /// Redirects seen so far per request id; a redirected request keeps its id, so the count
    /// carries over from hop to hop.
    /// </summary>
    private readonly Dictionary<string, int> _redirectHops = new();
    /// <summary>
    /// Null until Attach has its answer; page events are dropped until then, because their session
    /// id cannot match.
    /// </summary>
    private string? _sessionId;
    /// <summary>
    /// Also compared with frame ids: a page's top frame has the same id as its target, which is how
    /// events of inner frames are told apart.
    /// </summary>
    private string? _targetId;
    /// <summary>
    /// The script context of the top document, or null between the clearing of the old contexts and
    /// the next default one. Binding calls are ignored while it is null, since no number equals it.
    /// </summary>
    private int? _mainContextId;
    private string _currentUrl = string.Empty;
    /// <summary>
    /// Kept from frameStartedNavigating until frameStartedLoading, which announces the load but
    /// carries no address.
    /// </summary>
    private string? _startingUrl;
    private bool _currentFailed;

    /// <summary>
    /// Throws CdpException rather than returning null, so early use ends up in the same handlers as
    /// a lost browser.
    /// </summary>
    private CdpConnection Connection => _connection ?? throw new CdpException("the browser is not ready");

    private CdpConnection? _connection;

    /// <summary>
    /// Any CdpException up to the end of Attach is logged, raised as an error and stored in _ready,
    /// and the queue is then never read. After that the method stays in the queue loop until the
    /// channel completes.
    /// </summary>
    private async Task Run(Func<Task<ChromiumProcess>> start)
    {
        try
        {
            var browser = await start().ConfigureAwait(false);
            bool ended;
            // The check of _disposed and the storing of _browser form one step under the lock. If
            // the view ended during the start, the browser is never stored, so this method has to
            // dispose it itself.
            lock (_gate)
            {
                _pid = browser.Pid;
                ended = _disposed;
                if (!ended)
                {
                    _browser = browser;
                }
            }

            if (ended)
            {
                browser.Dispose();
                _ready.TrySetException(new CdpException("the view ended before its browser started"));
                return;
            }

            _connection = browser.Connection;
            // Subscribed before Attach, because enabling the Runtime domain already reports the
            // existing script contexts, and _mainContextId depends on those events.
            browser.Connection.EventReceived += OnEvent;
            await Attach().ConfigureAwait(false);
            // If the connection closed during the set-up, this continuation still runs, since the
            // task is then already complete.
            _ = browser.Connection.Closed.ContinueWith(_ => OnBrowserGone(), TaskScheduler.Default);
            _ready.TrySetResult();
        }
        catch (CdpException e)
        {
            _log.Warning("web view: the browser could not be started: " + e.Message);
            Raise(_callbacks.Error, e.Message);
            _ready.TrySetException(e);
            return;
        }

        // Commands go out strictly in the order the app gave them; answers are not waited for here.
        await foreach (var action in _work.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                action();
            }
            catch (CdpException)
            {
                // The browser is gone; that was reported once already.
            }
        }
    }

    /// <summary>
    /// Finds or creates a page, opens a session on it and switches on what OnEvent relies on. The
    /// order matters: Send reads _sessionId, so the session must be stored before the set-up
    /// commands are built.
    /// </summary>
    private async Task Attach()
    {
        var targets = await Connection.SendAsync("Target.getTargets").ConfigureAwait(false);
        string? targetId = null;
        foreach (var t in targets.GetProperty("targetInfos").EnumerateArray())
        {
            if (t.GetProperty("type").GetString() == "page")
            {
                targetId = t.GetProperty("targetId").GetString();
                break;
            }
        }

        if (targetId is null)
        {
            var created = await Connection.SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" }).ConfigureAwait(false);
            targetId = created.GetProperty("targetId").GetString();
        }

        _targetId = targetId;
        // With flatten, the session's messages travel on this same connection, marked with a
        // sessionId field, which is what SendAsync writes and CdpEvent.SessionId carries.
        var attached = await Connection.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = targetId, ["flatten"] = true }).ConfigureAwait(false);
        _sessionId = attached.GetProperty("sessionId").GetString();

        // The commands are written in list order and answered later, so the binding is requested
        // before the script that uses it. setDiscoverTargets goes out without a session, and its
        // targetCreated events therefore arrive with a null SessionId.
        var setup = new List<Task>
        {
            Send("Page.enable"),
            Send("Runtime.enable"),
            Send("Network.enable"),
            Connection.SendAsync("Target.setDiscoverTargets", new JsonObject { ["discover"] = true }),
            Send("Runtime.addBinding", new JsonObject { ["name"] = BindingName }),
            Send("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = HookScript }),
        };
        if (_userAgent is not null)
        {
            setup.Add(Send("Emulation.setUserAgentOverride", new JsonObject { ["userAgent"] = _userAgent }));
        }

        // An alpha of 0 lets pages without a background of their own stay see-through;
        // StartScreencast then picks PNG, as JPEG has no alpha.
        if (_transparent)
        {
            setup.Add(Send("Emulation.setDefaultBackgroundColorOverride", new JsonObject
            {
                ["color"] = new JsonObject { ["r"] = 0, ["g"] = 0, ["b"] = 0, ["a"] = 0 },
            }));
        }

        // One failed set-up command fails the whole start, through the catch in Run.
        await Task.WhenAll(setup).ConfigureAwait(false);
    }

    private Task<JsonElement> Send(string method, JsonObject? parameters = null) =>
        Connection.SendAsync(method, parameters, _sessionId);

    /// <summary>Sends without waiting; a failure only matters as a trace line.</summary>
    private void Fire(string method, JsonObject? parameters = null) =>
        Send(method, parameters).ContinueWith(t =>
        {
            // Commands still unanswered when the view is disposed fail with the connection; those
            // failures are expected and not traced.
            if (t.IsFaulted && !_disposed)
            {
                _log.Trace($"web view {method} failed: {t.Exception?.InnerException?.Message}");
            }
        }, TaskScheduler.Default);

    /// <summary>
    /// Failure arrives in two ways: the command itself is refused, or it succeeds with an errorText
    /// because the load failed. The second goes through ReportError, since the network events may
    /// report the same load.
    /// </summary>
    private void Navigate(string link)
    {
        Send("Page.navigate", new JsonObject { ["url"] = link }).ContinueWith(t =>
        {
            if (t.IsFaulted)
            {
                // An address the browser cannot even parse (an empty one, for example).
                Raise(_callbacks.Error, $"{t.Exception?.InnerException?.Message}: {link}");
                return;
            }

            if (t.Result.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text)
            {
                // Without a loader id the text is empty, which ReportError does not check for
                // repeats.
                string loader = t.Result.TryGetProperty("loaderId", out var l) ? l.GetString() ?? string.Empty : string.Empty;
                ReportError(loader, text, link);
            }
        }, TaskScheduler.Default);
    }

    private void Resize((int Width, int Height) size, bool visible)
    {
        // The screen is the view too: a page's full screen takes the screen's size, and the headless
        // browser's own default screen would leave the picture small in a corner.
        Fire("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = size.Width,
            ["height"] = size.Height,
            ["screenWidth"] = size.Width,
            ["screenHeight"] = size.Height,
            ["deviceScaleFactor"] = 1,
            ["mobile"] = false,
        });
        // A hidden view only gets the new metrics; no screencast is started for it here.
        if (visible)
        {
            // Frames are capped at the size the screencast began with; a larger view needs a new one.
            Fire("Page.stopScreencast");
            StartScreencast(size);
        }
    }

    /// <summary>
    /// An opaque view of 1280 by 720 asks for JPEG at quality 80 with frames of at most 1280 by
    /// 720. If either side is zero or less, both limits are left out.
    /// </summary>
    private void StartScreencast((int Width, int Height) size)
    {
        var parameters = new JsonObject
        {
            ["format"] = _transparent ? "png" : "jpeg",
            ["everyNthFrame"] = 1,
        };
        if (!_transparent)
        {
            parameters["quality"] = 80;
        }

        if (size.Width > 0 && size.Height > 0)
        {
            parameters["maxWidth"] = size.Width;
            parameters["maxHeight"] = size.Height;
        }

        Fire("Page.startScreencast", parameters);
    }

    /// <summary>
    /// Raises one error per loader: Add returns false for an id already in the set, so the second
    /// report of a load is dropped. An empty id is always reported. The callback is raised after
    /// the lock is released.
    /// </summary>
    private void ReportError(string loaderId, string errorText, string url)
    {
        lock (_erroredLoaders)
        {
            if (loaderId.Length > 0 && !_erroredLoaders.Add(loaderId))
            {
                return;
            }
        }

        Raise(_callbacks.Error, $"{errorText}: {url}");
    }

    /// <summary>
    /// The connection also closes when the view is disposed, so _disposed separates an ordinary end
    /// from a browser that quit.
    /// </summary>
    private void OnBrowserGone()
    {
        if (!_disposed)
        {
            _log.Warning("web view: the browser ended by itself");
            Raise(_callbacks.Error, "the browser ended");
        }
    }

    // Reader thread only: every field it touches below is its own, except the error set (shared with answers).
    private void OnEvent(CdpEvent e)
    {
        if (_disposed)
        {
            return;
        }

        // Events without a session come from the browser itself; of these only new targets matter.
        if (e.SessionId is null)
        {
            if (e.Method == "Target.targetCreated")
            {
                OnTargetCreated(e.Params.GetProperty("targetInfo"));
            }

            return;
        }

        if (e.SessionId != _sessionId)
        {
            return;
        }

        var p = e.Params;
        // GetProperty throws when a field is missing. The connection catches what a handler
        // throws, so such an event is lost but the later ones still arrive.
        switch (e.Method)
        {
            case "Page.screencastFrame":
                // The browser holds back further frames until earlier ones are acknowledged, so
                // this goes out before the picture is handed on. This sessionId is a number
                // belonging to the screencast, not the DevTools session's string.
                Fire("Page.screencastFrameAck", new JsonObject { ["sessionId"] = p.GetProperty("sessionId").GetInt32() });
                if (p.GetProperty("data").GetString() is { } data)
                {
                    _decoder.Offer(data);
                }

                break;
            case "Page.javascriptDialogOpening":
                // A page's alert or question would stop the page, and every script sent to it, until answered.
                var answer = new JsonObject { ["accept"] = true };
                // A prompt is accepted with its own default text, as if the user had pressed OK
                // without typing.
                if (p.TryGetProperty("defaultPrompt", out var prompt) && prompt.GetString() is { } promptText)
                {
                    answer["promptText"] = promptText;
                }

                Fire("Page.handleJavaScriptDialog", answer);
                _log.Trace($"web view page dialog answered: {Text(p, "type")} \"{Text(p, "message")}\"");
                break;
            case "Page.frameStartedNavigating" when Text(p, "frameId") == _targetId:
                _startingUrl = Text(p, "url");
                break;
            case "Page.frameStartedLoading" when Text(p, "frameId") == _targetId:
                // Falls back to the current address when no navigation was announced first.
                // Clearing _startingUrl afterwards keeps a later load from reporting this one's
                // address.
                Raise(_callbacks.Started, _startingUrl ?? _currentUrl);
                _startingUrl = null;
                break;
            case "Page.frameNavigated":
                var frame = p.GetProperty("frame");
                if (!frame.TryGetProperty("parentId", out _) && Text(frame, "id") == _targetId)
                {
                    // The protocol gives the fragment separately: "/a" and "#b" become "/a#b".
                    _currentUrl = Text(frame, "url") + Text(frame, "urlFragment");
                    _currentFailed = _currentUrl.StartsWith("chrome-error:", StringComparison.Ordinal);
                }

                break;
            case "Page.loadEventFired":
                // The browser's own error page also "loads"; that load is not the page's.
                if (!_currentFailed)
                {
                    Raise(_callbacks.Loaded, _currentUrl);
                }

                break;
            case "Runtime.executionContextCreated":
                var context = p.GetProperty("context");
                // A frame can hold several script contexts; only the default one of the top frame
                // runs the page's own scripts.
                if (context.TryGetProperty("auxData", out var aux) && Text(aux, "frameId") == _targetId
                    && aux.TryGetProperty("isDefault", out var isDefault) && isDefault.GetBoolean())
                {
                    _mainContextId = context.GetProperty("id").GetInt32();
                }

                break;
            case "Runtime.executionContextsCleared":
                _mainContextId = null;
                break;
            case "Runtime.bindingCalled" when Text(p, "name") == BindingName:
                // Same-origin frames can reach the binding too; only the top document speaks for the page.
                if (p.GetProperty("executionContextId").GetInt32() != _mainContextId)
                {
                    break;
                }

                var payload = Text(p, "payload");
                if (payload.StartsWith(HookedPrefix, StringComparison.Ordinal))
                {
                    // A new document is never in full screen.
                    _pageFullScreen = false;
                    Raise(_callbacks.Hooked, payload[HookedPrefix.Length..]);
                }
                else if (payload.StartsWith(FullScreenPrefix, StringComparison.Ordinal))
                {
                    // The script sends 1 on entering full screen and 0 on leaving it.
                    _pageFullScreen = payload == FullScreenPrefix + "1";
                    // Size and visibility are copied now, so the queued action uses the values of
                    // this moment. The size is sent again unchanged, which reapplies the metrics
                    // and, if shown, restarts the screencast.
                    var now = _size;
                    bool shown = _visible;
                    Do(() => Resize(now, shown));
                }
                else if (payload.StartsWith(MessagePrefix, StringComparison.Ordinal))
                {
                    Raise(_callbacks.Message, payload[MessagePrefix.Length..]);
                }

                break;
            case "Network.requestWillBeSent" when Text(p, "type") == "Document" && Text(p, "frameId") == _targetId:
            {
                string requestId = Text(p, "requestId");
                string url = p.GetProperty("request").GetProperty("url").GetString() ?? string.Empty;
                // A redirectResponse means this event is the next hop of a known request.
                // RedirectAllowed comes last in the condition because it counts a hop on each
                // call, and first requests must not be counted.
                if (p.TryGetProperty("redirectResponse", out var from) && from.ValueKind == JsonValueKind.Object && !RedirectAllowed(requestId, Text(from, "url"), url))
                {
                    // A page's redirects obey the transport's rule: web links only, at most five hops.
                    _documentRequests.Remove(requestId);
                    _redirectHops.Remove(requestId);
                    Fire("Page.stopLoading");
                    ReportError(Text(p, "loaderId"), $"redirect refused (only http and https links, at most {Platform.Http.SystemHttpTransport.MaxRedirects} redirects)", url);
                    break;
                }

                // After an allowed redirect this replaces the entry, so a later failure names the
                // address last requested.
                _documentRequests[requestId] = (Text(p, "loaderId"), url);
                break;
            }
            case "Network.loadingFailed":
                _redirectHops.Remove(Text(p, "requestId"));
                // The entry is removed even for a cancelled load, which is not reported, for
                // example when another navigation replaced it. Failed images or scripts have no
                // entry and stay silent.
                if (_documentRequests.Remove(Text(p, "requestId"), out var request)
                    && !(p.TryGetProperty("canceled", out var canceled) && canceled.GetBoolean()))
                {
                    ReportError(request.LoaderId, Text(p, "errorText"), request.Url);
                }

                break;
            case "Network.loadingFinished":
                _documentRequests.Remove(Text(p, "requestId"));
                _redirectHops.Remove(Text(p, "requestId"));
                break;
        }
    }

    /// <summary>
    /// Counts this hop, then checks the limit and both addresses. With a limit of five, the fifth
    /// redirect gives hops = 5 and may pass, while the sixth gives 6 and is refused. A redirecting
    /// address that is missing or not absolute is refused too.
    /// </summary>
    private bool RedirectAllowed(string requestId, string from, string to)
    {
        int hops = _redirectHops.GetValueOrDefault(requestId) + 1;
        _redirectHops[requestId] = hops;
        return hops <= Platform.Http.SystemHttpTransport.MaxRedirects
            && Uri.TryCreate(from, UriKind.Absolute, out var previous)
            && Platform.Http.SystemHttpTransport.RedirectTarget(previous, to, out _);
    }

    // A link for a new window opens in this view instead: the page has no other window to show.
    private void OnTargetCreated(JsonElement info)
    {
        // A target without an opener yields an empty text here and is skipped, which covers this
        // view's own page when discovery reports it.
        if (Text(info, "type") != "page" || Text(info, "openerId") != _targetId || _targetId is null)
        {
            return;
        }

        var newTarget = Text(info, "targetId");
        // Runs off the reader thread, which has to stay free to deliver the answers awaited below.
        _ = Task.Run(async () =>
        {
            try
            {
                // Its address is known only once its first navigation has begun.
                await Task.Delay(200).ConfigureAwait(false);
                var targets = await Connection.SendAsync("Target.getTargets").ConfigureAwait(false);
                // Stays empty if the new target has vanished meanwhile, and then nothing is
                // opened.
                string url = string.Empty;
                foreach (var t in targets.GetProperty("targetInfos").EnumerateArray())
                {
                    if (Text(t, "targetId") == newTarget)
                    {
                        url = Text(t, "url");
                    }
                }

                // The extra page is closed before its address is opened here; if closing fails,
                // the exception skips the navigation.
                await Connection.SendAsync("Target.closeTarget", new JsonObject { ["targetId"] = newTarget }).ConfigureAwait(false);
                if (url.Length > 0 && url != "about:blank" && !_disposed)
                {
                    Do(() => Navigate(url));
                }
            }
            catch (CdpException)
            {
            }
        });
    }

    /// <summary>
    /// Gives an empty string for a missing field, a value that is not a string, or an element that
    /// is not an object, so the case guards above can compare fields without throwing.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString() ?? string.Empty
            : string.Empty;
}

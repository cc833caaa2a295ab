using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Web;

namespace Cartelera.App.Playback;

/// <summary>
/// The web view player: creates the embedded view when the screen starts and opens <see cref="Url"/> by its
/// form (under <see cref="BaseUrl"/>, through the local player page, or as it is), and offers the screen's
/// controls: show and hide the controls, hide the view behind the closing question, resize and reload it.
/// </summary>
public sealed class SampleWebView : Component
{
    public const double ControlsHideDelay = 8;
    public const int RightMargin = 80;
    public const int IncreaseStep = 20;
    public const int DecreaseStep = 18;
    public const int IncreaseFloor = -100;
    public const int DecreaseCeiling = 10;

    /// <summary>The report the page-loaded callback asks of every page.</summary>
    public static readonly string UserAgentScript = PageBridge.PostMessageScript("'ua=' + navigator.userAgent");

    private static readonly string[] s_pageFileExtensions = { ".jpg", ".js", ".html" };

    public string BaseUrl = string.Empty;
    public string Url = string.Empty;
    public string localPage = "sample.html";
    public ScreenObject? controls;
    public IWebView? webViewObject;
    public ScreenObject? AskClosingPlayer;
    public int marginController;

    public void SetUrlOnStart(string url) => Url = url;

    public void ShowControls() => controls?.SetShown(!controls.ShownSelf);

    public IEnumerator<IWait?> HideControls()
    {
        yield return new WaitSeconds(ControlsHideDelay);
        controls?.Hide();
    }

    public void ShowHideVideo()
    {
        // Without a view the question alone answers the control, so the user can still leave.
        bool viewShown = webViewObject?.Visible ?? AskClosingPlayer is not { ShownSelf: true };
        if (viewShown)
        {
            if (webViewObject is not null)
            {
                webViewObject.Visible = false;
            }

            AskClosingPlayer?.Show();
        }
        else
        {
            AskClosingPlayer?.Hide();
            if (webViewObject is not null)
            {
                webViewObject.Visible = true;
            }
        }
    }

    public void IncreaseSize()
    {
        if (marginController >= IncreaseFloor)
        {
            marginController -= IncreaseStep;
            webViewObject?.SetMargins(0, marginController, RightMargin, marginController);
        }
    }

    public void DecreaseSize()
    {
        if (marginController <= DecreaseCeiling)
        {
            marginController += DecreaseStep;
            webViewObject?.SetMargins(0, marginController, RightMargin, marginController);
        }
    }

    public void RestarPage() => webViewObject?.Reload();

    protected override void OnStart() => StartRoutine(Open(), "Start");

    protected override void OnEnd()
    {
        webViewObject?.Dispose();
        webViewObject = null;
    }

    private IEnumerator<IWait?> Open()
    {
        StartRoutine(HideControls(), nameof(HideControls));

        webViewObject = CreateView();
        if (webViewObject is null)
        {
            yield break;
        }

        webViewObject.SetMargins(0, 0, RightMargin, 0);
        webViewObject.Visible = true;

        Url = Url.Trim();
        switch (WebLinks.FormOf(Url))
        {
            case WebLinkForm.ProductSite:
                webViewObject.Load(WebLinks.UnderBase(BaseUrl, Url));
                break;

            case WebLinkForm.LocalPage:
                var files = Runtime.Files;
                string destination = string.Empty;
                foreach (var extension in s_pageFileExtensions)
                {
                    var name = localPage.Replace(".html", extension, StringComparison.Ordinal);
                    Log.Line(files.AssetsPath + "/listaPelis.txt");
                    var source = files.Combine(files.AssetsPath, name);
                    destination = files.Combine(files.PrivateDataPath, name);
                    byte[]? bytes;
                    if (source.Contains("://", StringComparison.Ordinal))
                    {
                        var request = Runtime.Http.Get(source);
                        yield return request;
                        bytes = request.Bytes;
                    }
                    else
                    {
                        bytes = ReadPackaged(source);
                    }

                    if (bytes is not null)
                    {
                        // The browser reads the copy from the disk: wait for it.
                        yield return Runtime.Files.Write(destination, bytes, $"page file {destination} cannot be written", absentOnFailure: false);
                    }
                }

                var link = "file://" + destination + "?peli=" + Url;
                Log.Line(link);
                webViewObject?.Load(link);
                break;

            default:
                if (!WebLinks.IsWebLink(Url))
                {
                    // A catalogue link must not open the user's files or another program in the view.
                    Log.Warning($"the link \"{Url}\" is not opened: only http and https links play in the web view");
                    break;
                }

                webViewObject.Load(Url);
                Log.Line("no funciona");
                break;
        }
    }

    private IWebView? CreateView()
    {
        if (Runtime.Services.WebViews is not { } factory)
        {
            Log.Warning("web view unavailable: this program has no web view");
            return null;
        }

        var callbacks = new WebViewCallbacks
        {
            Message = m => Log.Line($"CallFromJS[{m}]"),
            Error = m => Log.Line($"CallOnError[{m}]"),
            Started = m => Log.Line($"CallOnStarted[{m}]"),
            Loaded = OnPageLoaded,
            Hooked = m => Log.Line($"CallOnHooked[{m}]"),
        };

        // The factory writes its own line when no browser can be had.
        return factory.Create(callbacks, transparent: false, userAgent: null);
    }

    private void OnPageLoaded(string url)
    {
        Log.Line($"CallOnLoaded[{url}]");
        webViewObject?.EvaluateScript(UserAgentScript);
    }

    private byte[]? ReadPackaged(string source)
    {
        try
        {
            return Runtime.Files.ReadAllBytes(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An earlier copy, if any, is better than an empty file.
            Log.Warning($"packaged page file {source} cannot be read: {e.Message}");
            return null;
        }
    }
}

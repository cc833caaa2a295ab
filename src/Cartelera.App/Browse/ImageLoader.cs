using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Http;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Browse;

/// <summary>
/// Loads an entry's poster into the entry's own image: on a grid screen in the first frame the image is
/// prepared for drawing, on a single-poster screen at once. Failed responses are retried, each time a
/// little later, so a host that answers 404 is not asked many times a second.
/// </summary>
public sealed class ImageLoader : Component, IPosterLoader, IRanksRequests
{
    public const double FirstRetryDelay = PosterRetry.FirstDelay;
    public const double MaxRetryDelay = PosterRetry.MaxDelay;

    public bool animePoster;
    public ImageElement? imageToUpdate;
    public string imageUrl = string.Empty;
    public string saveDir = string.Empty;
    public string imageUrlName = string.Empty;
    public ScreenObject? gameManager;
    public HttpRequest? www;
    public bool loaded;
    public bool visible;
    public bool active;

    private double _retryDelay = FirstRetryDelay;
    private bool _downloadAsked;

    /// <summary>Raised once per received poster response, decoded or not (the anime grid's progress counts these).</summary>
    public event Action<ImageLoader>? PosterReceived;

    public void DownloadImage()
    {
        if (!IsCreated)
        {
            // Asked before its link is built (a batch loader created first): the creation step starts it.
            _downloadAsked = true;
            return;
        }

        if (!loaded)
        {
            StartRoutine(Download(), nameof(Download));
        }
    }

    public string GetImageUrl() => imageUrl;

    public void SetImageUrl(string url) => imageUrl = url;

    public void SetStaticUrl()
    {
        var store = gameManager?.GetComponent<SeriesList>() ?? new SeriesList(Runtime);
        store.SetImageUrl(imageUrl);
    }

    public bool GetActive() => active;

    public void SetActive(bool value) => active = value;

    /// <summary>A poster in view goes out first; one out of view waits by its distance from the view.</summary>
    public int RankOf(HttpRequest request) => ViewRank.Of(Object);

    protected override void OnCreate()
    {
        Runtime.Http.ClearCache();
        var links = CatalogueLinks.For(Runtime);
        imageUrl = animePoster ? links.AnimePoster(imageUrl) : links.Poster(imageUrl);
        imageToUpdate = Object.GetComponent<ImageElement>();
        var screen = Runtime.ActiveScreenName;
        if (screen == ScreenNames.SeriesSeasonSelection)
        {
            imageUrl = new SeriesList(Runtime).GetImageUrl();
        }

        if (ScreenGroups.IsSinglePoster(screen) || _downloadAsked)
        {
            DownloadImage();
        }
        else if (ScreenGroups.IsGrid(screen) && imageToUpdate is { IsPreparedForDrawing: true })
        {
            visible = true;
            DownloadImage();
        }
    }

    protected override void OnFrame()
    {
        if (visible || !ScreenGroups.IsGrid(Runtime.ActiveScreenName) || imageToUpdate is not { IsPreparedForDrawing: true })
        {
            return;
        }

        visible = true;
        active = true;
        DownloadImage();
    }

    private IEnumerator<IWait?> Download()
    {
        var request = Runtime.Http.Get(imageUrl, ResponseBounds.Poster);
        www = request;
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            var delay = _retryDelay;
            _retryDelay = Math.Min(MaxRetryDelay, _retryDelay * 2);
            yield return new WaitSeconds(delay);
            DownloadImage();
            yield break;
        }

        if (loaded)
        {
            // Another routine of this entry got its poster first.
            yield break;
        }

        loaded = true;
        if (ScreenGroups.IsGrid(Runtime.ActiveScreenName) && Object.GetComponentInTree<TextLabel>(includeHidden: true) is { } caption)
        {
            caption.Text = string.Empty;
        }

        var image = Runtime.Images.Decode(request.Bytes);

        // The image keeps what it needs of the body (nothing, when it is no picture).
        request.ReleaseBody();
        if (image is not null && imageToUpdate is not null)
        {
            imageToUpdate.Sprite = Sprite.Whole(image);
            imageToUpdate.Color = Rgba.White;
        }

        PosterReceived?.Invoke(this);
    }
}

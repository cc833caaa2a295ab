using Cartelera.App.Catalogue;
using Cartelera.Platform.Http;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Browse;

/// <summary>
/// Loads a season poster (under the anime and season path) into its object's image at creation. Failed
/// responses are retried, each time a little later; an explicit <see cref="DownloadImage"/> asks at once.
/// </summary>
public sealed class ImageSeasonLoader : Component
{
    public ImageElement? imageToUpdate;
    public string imageUrl = string.Empty;
    public HttpRequest? www;

    private double _retryDelay = ImageLoader.FirstRetryDelay;

    /// <summary>Starts one more download, whatever is under way.</summary>
    public void DownloadImage() => StartRoutine(Download(), nameof(Download));

    protected override void OnCreate()
    {
        imageUrl = CatalogueLinks.For(Runtime).AnimePoster(imageUrl);
        imageToUpdate = Object.GetComponent<ImageElement>();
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
            _retryDelay = Math.Min(ImageLoader.MaxRetryDelay, _retryDelay * 2);
            yield return new WaitSeconds(delay);
            DownloadImage();
            yield break;
        }

        _retryDelay = ImageLoader.FirstRetryDelay;
        var decoded = Runtime.Images.Decode(request.Bytes);
        request.ReleaseBody();
        if (decoded is { } image && imageToUpdate is not null)
        {
            imageToUpdate.Sprite = Sprite.Whole(image);
            imageToUpdate.Color = Rgba.White;
        }
    }
}

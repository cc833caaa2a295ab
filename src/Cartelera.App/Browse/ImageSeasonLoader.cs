using Cartelera.App.Catalogue;
using Cartelera.Platform.Http;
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

    private readonly RetryBackOff _retry = new();

    /// <summary>Starts one more download, whatever is under way.</summary>
    public void DownloadImage() => StartRoutine(Download(), nameof(Download));

    protected override void OnCreate()
    {
        imageUrl = CatalogueLinks.For(Runtime).AnimePoster(imageUrl);
        imageToUpdate = Object.GetComponent<ImageElement>();
        DownloadImage();
    }

    private IEnumerator<IWait?> Download() =>
        PosterFetch.Fetch(Runtime, imageUrl, r => PosterFetch.Show(Runtime, r, imageToUpdate), _retry, DownloadImage, r => www = r);
}

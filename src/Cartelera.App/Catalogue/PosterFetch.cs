using Cartelera.Platform;
using Cartelera.Platform.Http;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Catalogue;

/// <summary>
/// The one poster download of every screen: a GET whose body is bounded like every poster's, handed to the
/// component when it succeeded. A poster fetch writes nothing to the log. Each component brings its own rule
/// for a failure: with a <see cref="RetryBackOff"/> it waits and starts once more its own way, without one it
/// gives up until the next visit.
/// </summary>
public static class PosterFetch
{
    /// <param name="received">Called with the finished request when it succeeded.</param>
    /// <param name="sent">Called with the request as soon as it is made, for a component that keeps it.</param>
    public static IEnumerator<IWait?> Fetch(Runtime runtime, string url, Action<HttpRequest> received, RetryBackOff? retry = null, Action? again = null, Action<HttpRequest>? sent = null)
    {
        var request = runtime.Http.Get(url, ResponseBounds.Poster);
        sent?.Invoke(request);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            if (retry is not null)
            {
                yield return retry.Next();
                again?.Invoke();
            }

            yield break;
        }

        retry?.Reset();
        received(request);
    }

    /// <summary>
    /// Shows the poster of a finished request in <paramref name="target"/>; false when its body is no picture. The
    /// request lets go of the body: the image keeps what it needs, and a grid's thousand requests hold nothing.
    /// </summary>
    public static bool Show(Runtime runtime, HttpRequest response, ImageElement? target)
    {
        var image = runtime.Images.Decode(response.Bytes);
        response.ReleaseBody();
        return Show(image, target);
    }

    /// <summary>Shows a decoded poster whole and opaque; false when there is no picture or no image to show it in.</summary>
    public static bool Show(Image? image, ImageElement? target)
    {
        if (image is null || target is null)
        {
            return false;
        }

        target.Sprite = Sprite.Whole(image);
        target.Color = Rgba.White;
        return true;
    }
}

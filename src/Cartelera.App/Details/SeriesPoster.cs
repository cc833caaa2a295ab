using Cartelera.App.Catalogue;
using Cartelera.Platform;
using Cartelera.Platform.Http;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>
/// The series poster of the chapter and episode screens: the poster file when there is one, otherwise the
/// poster link, never written to disk. An image that does not decode leaves what the layout shows.
/// </summary>
public static class SeriesPoster
{
    /// <summary>Shows the poster file in <paramref name="target"/>; false when there is no file, so the caller downloads.</summary>
    public static bool FromFile(Runtime runtime, string path, ImageElement? target)
    {
        if (!runtime.Files.Exists(path))
        {
            return false;
        }

        try
        {
            Show(runtime.Images.Decode(runtime.Files.ReadAllBytes(path)), target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"cannot read the poster file \"{path}\": {e.Message}");
        }

        return true;
    }

    /// <summary>Downloads the poster link and shows it; a failed request changes nothing and reports nothing.</summary>
    public static IEnumerator<IWait?> Download(Runtime runtime, string url, ImageElement? target)
    {
        var request = runtime.Http.Get(url, ResponseBounds.Poster);
        yield return request;
        if (request.Result == HttpResult.Success)
        {
            Show(runtime.Images.Decode(request.Bytes), target);
        }
    }

    private static void Show(Image? image, ImageElement? target)
    {
        if (image is not null && target is not null)
        {
            target.Sprite = Sprite.Whole(image);
            target.Color = Rgba.White;
        }
    }
}

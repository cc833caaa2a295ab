using Cartelera.App.Catalogue;
using Cartelera.Platform.Http;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>
/// The saga screen's start: shows the saga's name, places its film list template (the empty one, filled from the
/// server, for a saga of the downloaded catalogue, otherwise the saga's own), downloads the saga poster on every
/// visit, and stops films opened from here being recorded as recently watched.
/// </summary>
public sealed class SagasMoviesDetails : Component
{
    public const string TemplateFolder = "SagasMovies/";
    public const string EmptyTemplate = TemplateFolder + "Vacio";

    public TextLabel? textTittle;
    public string sagaTitle = string.Empty;
    public int serieSeason;
    public ImageElement? sagaImg;
    public ScreenObject? chapterContainer;
    public ScreenObject? instantiatedChapterList;
    public string url = string.Empty;

#pragma warning disable IDE1006 // The routine keeps the name the screens know it by.
    public IEnumerator<IWait?> downloadImage()
#pragma warning restore IDE1006
    {
        var request = Runtime.Http.Get(url, ResponseBounds.Poster);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            yield break;
        }

        if (Runtime.Images.Decode(request.Bytes) is { } image && sagaImg is not null)
        {
            sagaImg.Sprite = Sprite.Whole(image);
            sagaImg.Color = Rgba.White;
        }
    }

    protected override void OnStart()
    {
        if (Object.GetComponent<SagasList>() is not { } sagas)
        {
            return;
        }

        sagaTitle = sagas.GetCurrentSaga();
        if (textTittle is not null)
        {
            textTittle.Text = sagas.GetNameToShoW();
        }

        if (Object.GetComponent<MoviesList>() is not { } films)
        {
            return;
        }

        var online = films.GetOnlineData();
        var copy = Runtime.Templates.Copy(online ? EmptyTemplate : TemplateFolder + sagaTitle, chapterContainer);
        if (copy is null)
        {
            return;
        }

        instantiatedChapterList = copy;
        var poster = copy.GetComponent<SagaImgUrl>();
        if (online && poster is not null)
        {
            poster.imgUrl = sagaTitle;
        }

        if (chapterContainer?.GetComponent<ScrollArea>() is { } scroll)
        {
            scroll.Content = copy;
        }

        if (poster is null)
        {
            return;
        }

        url = poster.GetUrl();
        films.SetAddRecentMovie(false);
        StartRoutine(downloadImage(), nameof(downloadImage));
    }
}

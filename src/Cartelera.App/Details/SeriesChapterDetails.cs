using System.Globalization;
using Cartelera.App.Catalogue;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>
/// The chapter list screen's manager: titles the screen with the season, shows the series poster and places
/// the chapter list (the empty template for catalogue series, the packaged list of the series and season otherwise).
/// </summary>
public sealed class SeriesChapterDetails : Component
{
    public const string TemplateFolder = "SeriesChapters/";
    public const string EmptyTemplate = TemplateFolder + "Vacio";
    public const string TitlePrefix = " TEMPORADA: ";

    public TextLabel? textTittle;
    public string serieTitle = string.Empty;
    public int serieSeason;
    public ImageElement? seriesImg;
    public string url = string.Empty;
    public string saveDir = string.Empty;
    public ScreenObject? chapterContainer;
    public ScreenObject? instantiatedChapterList;

    private SeriesList? Store => Object.GetComponent<SeriesList>();

    /// <summary>The resource path of a packaged chapter list: SeriesChapters/Abc/Abc3 for Abc, season 3.</summary>
    public static string PackagedList(string serie, int season) =>
        TemplateFolder + serie + "/" + serie + season.ToString(CultureInfo.InvariantCulture);

    /// <summary>The chapter list template of the store's current mode, series and season.</summary>
    public static string TemplateFor(SeriesList store) =>
        store.GetOnlineData() ? EmptyTemplate : PackagedList(store.GetCurrentSerie(), store.GetCurrentSeason());

    public void LoadImage()
    {
        if (!SeriesPoster.FromFile(Runtime, saveDir, seriesImg))
        {
            StartRoutine(downloadImage(), nameof(downloadImage));
        }
    }

#pragma warning disable IDE1006 // The routine keeps the name the screens know it by.
    public IEnumerator<IWait?> downloadImage() => SeriesPoster.Download(Runtime, url, seriesImg);
#pragma warning restore IDE1006

    protected override void OnCreate()
    {
        if (Store is not { } store)
        {
            return;
        }

        url = store.GetImageUrl();
        serieTitle = store.GetCurrentSerie();
        saveDir = CatalogueLinks.PosterFile(Runtime, serieTitle);
        LoadImage();
    }

    protected override void OnStart()
    {
        if (Store is not { } store)
        {
            return;
        }

        serieSeason = store.GetCurrentSeason();
        if (textTittle is not null)
        {
            textTittle.Text = TitlePrefix + serieSeason.ToString(CultureInfo.InvariantCulture);
        }

        if (chapterContainer is null)
        {
            return;
        }

        var online = store.GetOnlineData();
        var copy = Runtime.Templates.Copy(online ? EmptyTemplate : PackagedList(serieTitle, serieSeason), chapterContainer);
        if (copy is null)
        {
            return;
        }

        if (!online)
        {
            copy.AddComponent(new ImprimirDescripcion());
        }

        instantiatedChapterList = copy;
        if (chapterContainer.GetComponent<ScrollArea>() is { } scroll)
        {
            scroll.Content = copy;
        }
    }
}

using System.Globalization;
using Cartelera.App.Catalogue;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>
/// The episode details: the series' display name, the season and chapter numbers with the chapter's
/// synopsis, and the series poster. The store is read once at creation (poster, synopsis) and once at start (texts).
/// </summary>
public sealed class FillDetailsSerie : Component
{
    public TextLabel? description;
    public ImageElement? emptyPoster;
    public string serieTitle = string.Empty;
    public string chapterResume = string.Empty;
    public TextLabel? titulo;
    public string url = string.Empty;
    public string saveDir = string.Empty;

    private SeriesList? Store => Object.GetComponent<SeriesList>();

    /// <summary>The details text: season, a tab, the chapter, a line break and the synopsis.</summary>
    public static string DetailsText(int season, string chapter, string synopsis) =>
        "TEMPORADA: " + season.ToString(CultureInfo.InvariantCulture) + "\t EPISODIO: " + chapter + "\n" + synopsis;

    public void LoadImage()
    {
        if (!SeriesPoster.FromFile(Runtime, saveDir, emptyPoster))
        {
            StartRoutine(downloadImage(), nameof(downloadImage));
        }
    }

#pragma warning disable IDE1006 // The routine keeps the name the screens know it by.
    public IEnumerator<IWait?> downloadImage() => SeriesPoster.Download(Runtime, url, emptyPoster);
#pragma warning restore IDE1006

    protected override void OnCreate()
    {
        if (Store is not { } store)
        {
            return;
        }

        url = store.GetImageUrl();
        serieTitle = store.GetCurrentSerie();
        chapterResume = store.GetChapterDescription();
        saveDir = CatalogueLinks.PosterFile(Runtime, serieTitle);
        LoadImage();
    }

    protected override void OnStart()
    {
        if (Store is not { } store)
        {
            return;
        }

        if (titulo is not null)
        {
            titulo.Text = store.GetNameToShoW();
        }

        if (description is not null)
        {
            description.Text = DetailsText(store.GetCurrentSeason(), store.GetCurrentChapter(), chapterResume);
        }
    }
}

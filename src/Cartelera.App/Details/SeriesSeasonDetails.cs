using Cartelera.App.Catalogue;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>
/// The seasons screen's manager: titles the screen with the series' display name, places the season list
/// (the empty template for catalogue series, the series' own packaged list otherwise) and switches on
/// scrolling. A series with a Castilian version waits for its language controls to call <see cref="InitSeasons"/>.
/// </summary>
public sealed class SeriesSeasonDetails : Component
{
    public const string TemplateFolder = "SeriesSeasons/";
    public const string EmptyTemplate = TemplateFolder + "Vacio";
    public const string TitlePrefix = "Temporadas de ";

    /// <summary>The packaged season list long enough to scroll whatever the server says.</summary>
    public const string ScrollingPackagedList = "LosSimpsons(Clone)";

    public TextLabel? textTittle;
    public string serieTitle = string.Empty;
    public ScreenObject? seasonsContainer;
    public ScrollBar? scrollbar;
    public ScrollArea? scrollRect;
    public ScreenObject? instantiatedSeasonsList;
    public string escenaAnterior = string.Empty;

    private SeriesList? Store => Object.GetComponent<SeriesList>();

    public void InitSeasons()
    {
        if (Store is not { } store)
        {
            return;
        }

        serieTitle = store.GetCurrentSerie();
        if (textTittle is not null)
        {
            textTittle.Text = TitlePrefix + store.GetNameToShoW();
        }

        // A second choice of language replaces the list instead of stacking another one under it.
        if (instantiatedSeasonsList is { IsDestroyed: false } previous)
        {
            previous.Destroy();
            instantiatedSeasonsList = null;
        }

        if (seasonsContainer is null)
        {
            return;
        }

        if (store.GetOnlineData())
        {
            // Named before its own start step runs, so its request sends the key name.
            instantiatedSeasonsList = Runtime.Templates.Copy(EmptyTemplate, seasonsContainer);
            if (instantiatedSeasonsList is not null)
            {
                instantiatedSeasonsList.Name = serieTitle;
            }
        }
        else
        {
            instantiatedSeasonsList = Runtime.Templates.Copy(TemplateFolder + serieTitle, seasonsContainer);
        }

        if (instantiatedSeasonsList?.Name == ScrollingPackagedList)
        {
            ActivateScrollBar();
        }
    }

    /// <summary>Scrolls the season list from its top; a second call keeps the one scroll area and points it at the current list.</summary>
    public void ActivateScrollBar()
    {
        if (seasonsContainer is null)
        {
            return;
        }

        scrollbar?.Object.Show();
        scrollRect ??= seasonsContainer.GetComponent<ScrollArea>() ?? seasonsContainer.AddComponent(new ScrollArea());
        scrollRect.Content = instantiatedSeasonsList;
        scrollRect.Vertical = true;
        scrollRect.Horizontal = false;
        scrollRect.Bar = scrollbar;
        if (scrollbar is not null)
        {
            scrollbar.Value = 1;
        }
    }

    protected override void OnCreate()
    {
        if (Store is { } store && !store.GetCastellano())
        {
            InitSeasons();
        }
    }
}

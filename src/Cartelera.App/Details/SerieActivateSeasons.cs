using System.Globalization;
using Cartelera.App.Catalogue;
using Cartelera.Platform.Http;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Details;

/// <summary>
/// On the root of a season list: asks the catalogue server how many seasons the series has and reveals
/// that many season buttons (its children, named by number in ascending order).
/// </summary>
public sealed class SerieActivateSeasons : Component
{
    /// <summary>From this many seasons on the list no longer fits and scrolls.</summary>
    public const int ScrollFrom = 6;

    public int seasonsNumber;
    public SeriesSeasonDetails? seasonDetails;

    public void ActivateSeasons() => StartRoutine(ActivarTemporadas(), nameof(ActivarTemporadas));

    public IEnumerator<IWait?> ActivarTemporadas()
    {
        if (seasonDetails is null)
        {
            yield break;
        }

        var request = Runtime.Http.Get(CatalogueLinks.For(Runtime).SeasonsCount(Object.Name));
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            Log.Line("prueba fallida");
            yield break;
        }

        if (!int.TryParse(request.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out seasonsNumber))
        {
            yield break;
        }

        if (seasonsNumber >= ScrollFrom)
        {
            seasonDetails.ActivateScrollBar();
        }

        EnableButtons(seasonsNumber);
    }

    public void EnableButtons(int num) => NumberedButtons.RevealUpTo(Object, num);

    protected override void OnStart()
    {
        seasonDetails = Screen.FindByTag("gameManager")?.GetComponent<SeriesSeasonDetails>();
        ActivateSeasons();
    }
}

using Cartelera.App.Catalogue;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Browse;

/// <summary>
/// Fills the anime grid at creation from the packaged anime list, each title as a series entry whose
/// poster lies under the anime path; no list file and no refresh.
/// </summary>
public sealed class AnimeCatalogue : Component
{
    /// <summary>The packaged anime list, in the list text format.</summary>
    public string animeText = string.Empty;

    protected override void OnCreate()
    {
        var slots = Object.GetComponentsInTree<SeriesDB>(includeHidden: true);
        if (ListText.Count(animeText) is not { } n)
        {
            Log.Warning("the anime list does not start with a count; no anime is shown");
            return;
        }

        foreach (var (slot, key, name) in ListBuilding.Pairs(Runtime, n, ListText.Fields(animeText), slots.Count))
        {
            // The anime poster path is built from the bare key name when the entry is activated.
            slots[slot].imgUrl = key;
            slots[slot].InitSeries(key, name);
        }
    }
}

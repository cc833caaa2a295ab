/*
 * Ties one series entry to the series store and to its saved favourite mark. On start the entry
 * takes its key from its object's name, restores the mark from the preferences and registers
 * itself in the store. A tap on the star goes through ChangeFavorite, which keeps star colour,
 * preference and field in step.
 */
using Cartelera.App.Common;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Catalogue;

/// <summary>A series entry: its key name, genres and favourite mark.</summary>
public sealed class Serie : Component
{
    public const string FavoriteKeyPrefix = "FavoriteSerie";

    public SeriesList? seriesList;
    public string serieName = string.Empty;
    public List<string> genre = new();
    public bool favorite;

    private SeriesList Store => seriesList ??= Object.GetComponentInAncestors<SeriesList>() ?? new SeriesList(Runtime);

    public bool GetGenre(string gnr) => genre.Contains(gnr, StringComparer.Ordinal);

    public void SetGenre(IEnumerable<string> array) => genre = new List<string>(array);

    public void MakeFavorite() => favorite = true;

    public void UnFavorite() => favorite = false;

    public bool GetFavorite() => favorite;

    /// <summary>
    /// The key's presence alone is the mark; the stored 1 is not read. Without the key, or on
    /// another screen, star and field stay as they were.
    /// </summary>
    public void GetFavoriteValue()
    {
        if (Runtime.ActiveScreenName == ScreenNames.SeriesSelection && Runtime.Prefs.HasKey(FavoriteKeyPrefix + serieName))
        {
            SetStarColor(Rgba.White);
            favorite = true;
        }
    }

    public void ChangeFavorite()
    {
        var key = FavoriteKeyPrefix + serieName;
        if (favorite)
        {
            SetStarColor(Rgba.Black);
            Runtime.Prefs.DeleteKey(key);
        }
        else
        {
            SetStarColor(Rgba.White);
            Runtime.Prefs.SetInt(key, 1);
        }

        favorite = !favorite;
    }

    protected override void OnStart()
    {
        // Must come first: both calls below use the name, one inside the preference key.
        serieName = Object.Name;
        GetFavoriteValue();
        Store.AddSerie(serieName);
    }

    private void SetStarColor(Rgba color)
    {
        // The entry template puts its star third in its walk: the entry, its caption, the star.
        if (Object.WalkAt(2)?.GetComponent<ImageElement>() is { } image)
        {
            image.Color = color;
        }
    }
}

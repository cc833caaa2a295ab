using Cartelera.App.Common;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Catalogue;

/// <summary>
/// A film entry: its key name, three links (Castilian, Latin-American, English), genres and marks.
/// It records its links in the film store at start and carries the language choices of its screen.
/// </summary>
public sealed class Movie : Component
{
    public const string FavoriteKeyPrefix = "FavoriteMovie";

    public MoviesList? moviesList;
    public List<string> genre = new();
    public string movieName = string.Empty;
    public string link = string.Empty;
    public string link2 = string.Empty;
    public string link3 = string.Empty;
    public ScreenObject? star;
    public bool favorite;
    public bool recientWatched;
    public MovieDBDatos? movieDBDatos;

    private MoviesList Store => moviesList ??= Object.GetComponentInAncestors<MoviesList>() ?? new MoviesList(Runtime);

    private MovieSharedState Shared => Runtime.Shared<MovieSharedState>();

    /// <summary>
    /// Records the links in the film store, the first two in their download form: links filled in after
    /// the start step (a fetched info record, a saga's list, the premiere) would otherwise reach the player unrewritten.
    /// </summary>
    public void SetLinks()
    {
        Store.AddMovie2(movieName, Links.Direct(link2));
        Store.AddMovie(movieName, Links.Direct(link));
        Store.AddMovie3(movieName, link3);
    }

    public bool GetGenre(string gnr) => genre.Contains(gnr, StringComparer.Ordinal);

    public void SetGenre(IEnumerable<string> array) => genre = new List<string>(array);

    public void MakeFavorite() => favorite = true;

    public void UnFavorite() => favorite = false;

    public bool GetFavorite() => favorite;

    public bool GetRecientWatched() => recientWatched;

    public void SetMultilanguage(bool value) => Shared.multilanguage = value;

    public bool GetMultilanguage() => Shared.multilanguage;

    public void ChangeToCastillian() => Store.SetCastillian(movieName);

    public void ChangeToLatin() => Store.SetLatin(movieName);

    public void ChangeToEnglish() => Store.SetEnglish(movieName);

    /// <summary>The star tap: toggles the favourite key and the star's colour. The store writes it in its own time.</summary>
    public void ChangeFavorite()
    {
        var key = FavoriteKeyPrefix + movieName;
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

    public void GetFavoriteValue()
    {
        var screen = Runtime.ActiveScreenName;
        if (screen != ScreenNames.MovieSelection && screen != ScreenNames.DescriptionScene)
        {
            return;
        }

        if (Runtime.Prefs.HasKey(FavoriteKeyPrefix + movieName))
        {
            SetStarColor(Rgba.White);
            favorite = true;
        }
    }

    public void CheckRecentWatched()
    {
        if (Runtime.ActiveScreenName != ScreenNames.MovieSelection)
        {
            return;
        }

        foreach (var key in RecentlyWatchedKeys.All)
        {
            if (Runtime.Prefs.GetString(key, string.Empty) == movieName)
            {
                recientWatched = true;
            }
        }
    }

    protected override void OnStart()
    {
        var screen = Runtime.ActiveScreenName;
        if (link2.Contains("brisvalen", StringComparison.Ordinal))
        {
            Log.Line(Object.Name);
        }

        if (screen == ScreenNames.DescriptionScene)
        {
            star = Screen.FindByTag("Star");
            movieName = Store.State.currentMovie;
            GetFavoriteValue();
            return;
        }

        if (screen == ScreenNames.MovieSelection)
        {
            Store.SetLanguages(false);
        }

        if (screen == ScreenNames.MovieLanguageSelection)
        {
            movieName = Store.State.currentMovie;
            Log.Line(movieName);
            Store.SetLanguages(true);
            Shared.multilanguage = true;
            return;
        }

        movieName = Object.Name;
        if (screen != ScreenNames.SagaMovieSelection)
        {
            // The entry template puts its star third in its walk: the entry, its caption, the star.
            star = Object.WalkAt(2);
            CheckRecentWatched();
            GetFavoriteValue();
        }

        if (link2.Length > 0)
        {
            link2 = Links.Direct(link2);
            if (link3.Length == 0)
            {
                Log.Line(Object.Name);
            }
        }

        if (link.Length > 0)
        {
            link = Links.Direct(link);
        }

        SetLinks();
    }

    private void SetStarColor(Rgba color)
    {
        if (star?.GetComponent<ImageElement>() is { } image)
        {
            image.Color = color;
        }
    }
}

/*
 * Filters the entries gathered in list, which GetPosters fills from posterContainer and which must
 * be filled before a filter has any effect. Each filter goes over the whole list rather than the
 * entries still on screen, so a new filter replaces the last one instead of narrowing it. GetText
 * matches typed words against entry names and falls back to the timed NoMatches notice. The word
 * search, the genre filter and ShowAll show an entry only if its ImageLoader is marked active.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Browse;

/// <summary>
/// Filters a grid screen in place by shown and hidden entries: by words, genre, favourites, recently
/// watched films, or back to all. Nothing is created, reordered or fetched by the filters.
/// </summary>
public sealed class Search : Component
{
    public const double NoMatchesSeconds = 1.5;

    public ScreenObject? menuReturn;
    public TextField? inputText;
    public TextLabel? noMatchesText;
    public string[]? keyWords;
    public string? writtenWords;
    public ScreenObject? posterContainer;
    public ScreenObject[] list = Array.Empty<ScreenObject>();
    /// <summary>
    /// Filled only by the word search and emptied by ShowAll; the other filters leave it as it is.
    /// </summary>
    public List<ScreenObject> matches = new();

    /// <summary>
    /// Remembers that the field had focus before the notice hid it, so NoMatches can give the focus
    /// back.
    /// </summary>
    private bool _refocus;

    public void GetPosters()
    {
        if (posterContainer is null)
        {
            return;
        }

        // Hidden entries too: a word search shows again those an earlier filter hid.
        var found = new List<ScreenObject>();
        posterContainer.CollectWith<ImageLoader>(found, includeHidden: true);
        list = found.ToArray();
    }

    /// <summary>
    /// Runs the word search on the field's text and empties the field; an empty field changes
    /// nothing. One matching word is enough for an entry, and case is ignored.
    /// </summary>
    public void GetText()
    {
        if (inputText is null || inputText.Text.Length == 0)
        {
            return;
        }

        matches.Clear();
        writtenWords = inputText.Text;
        inputText.Text = string.Empty;
        keyWords = SplitWords(writtenWords);
        var words = keyWords.Select(w => w.ToLowerInvariant()).ToArray();
        var found = new HashSet<ScreenObject>();
        foreach (var entry in list)
        {
            // Slots no title has filled stay out: shown, each would be a blank tile asking for the placeholder poster.
            if (!IsActive(entry))
            {
                continue;
            }

            // Undoes earlier filters before matching. If nothing matches, the active entries
            // therefore all stay on screen behind the notice.
            entry.Show();
            var name = entry.Name.ToLowerInvariant();
            foreach (var word in words)
            {
                // The set keeps an entry that matches two words from being listed twice.
                if (name.Contains(word, StringComparison.Ordinal) && found.Add(entry))
                {
                    matches.Add(entry);
                }
            }
        }

        if (matches.Count > 0)
        {
            // Hiding waits until there is at least one match, so a failed search never empties the
            // grid.
            foreach (var entry in list)
            {
                if (!found.Contains(entry))
                {
                    entry.Hide();
                }
            }

            menuReturn?.Show();
            return;
        }

        // The notice takes the field's place for a moment; typing resumes where it was.
        _refocus |= inputText.IsFocused;
        inputText.Object.Hide();
        noMatchesText?.Object.Show();
        // A notice still counting down from an earlier search is stopped, so this one gets its
        // full time. The stopped routine never reaches its reset of _refocus, which is why the
        // flag is added to above and not overwritten.
        StopRoutine(nameof(NoMatches));
        StartRoutine(NoMatches(), nameof(NoMatches));
    }

    public IEnumerator<IWait?> NoMatches()
    {
        yield return new WaitSeconds(NoMatchesSeconds);
        noMatchesText?.Object.Hide();
        if (inputText is not null)
        {
            inputText.Object.Show();
            if (_refocus)
            {
                inputText.Focus();
            }
        }

        _refocus = false;
    }

    /// <summary>
    /// Clears the search and shows the active entries that a filter hid; inactive slots stay
    /// hidden.
    /// </summary>
    public void ShowAll()
    {
        if (inputText is not null)
        {
            inputText.Text = string.Empty;
        }

        menuReturn?.Hide();
        matches.Clear();
        foreach (var entry in list)
        {
            if (!entry.ShownSelf && IsActive(entry))
            {
                entry.Show();
            }
        }
    }

    /// <summary>
    /// Shows the entries of one genre. An entry without the film or series component for this
    /// screen counts as not having the genre and is hidden.
    /// </summary>
    public void GetByGender(string gender)
    {
        bool films = Runtime.ActiveScreenName == ScreenNames.MovieSelection;
        foreach (var entry in list)
        {
            bool has = films
                ? entry.GetComponent<Movie>()?.GetGenre(gender) ?? false
                : entry.GetComponent<Serie>()?.GetGenre(gender) ?? false;
            if (!has)
            {
                entry.Hide();
            }
            else if (IsActive(entry))
            {
                entry.Show();
            }
        }
    }

    /// <summary>
    /// Sets each entry's visibility from its favorite flag alone, read from Movie on the film
    /// screen and from Serie elsewhere.
    /// </summary>
    public void GetFavorites()
    {
        bool films = Runtime.ActiveScreenName == ScreenNames.MovieSelection;
        foreach (var entry in list)
        {
            bool favorite = films
                ? entry.GetComponent<Movie>()?.favorite ?? false
                : entry.GetComponent<Serie>()?.favorite ?? false;
            entry.SetShown(favorite);
        }
    }

    public void GetRecientWatched()
    {
        foreach (var entry in list)
        {
            // Entries without a Movie keep their current visibility.
            if (entry.GetComponent<Movie>() is { } movie)
            {
                entry.SetShown(movie.recientWatched);
            }
        }
    }

    /// <summary>
    /// Goes through the tree under this component's own object, not through list, so it does not
    /// depend on GetPosters.
    /// </summary>
    public void ActualizarLinksPelis()
    {
        foreach (var db in Object.GetComponentsInTree<MovieDBDatos>())
        {
            db.ForzarObtenerInfo();
        }
    }

    public void ActualizarLinksSeries()
    {
        foreach (var db in Object.GetComponentsInTree<SeriesDB>())
        {
            db.ForzarObtenerGeneros();
        }
    }

    protected override void OnStart()
    {
        menuReturn?.Hide();
        // On other screens list stays empty, and the filters have nothing to act on until
        // GetPosters is called.
        if (ScreenGroups.IsGrid(Runtime.ActiveScreenName))
        {
            GetPosters();
        }
    }

    /// <summary>Splits at every white-space character, keeping the empty pieces between doubled or edge spaces.</summary>
    private static string[] SplitWords(string text)
    {
        var words = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsWhiteSpace(text[i]))
            {
                words.Add(text[start..i]);
                start = i + 1;
            }
        }

        // The rest after the last space is added even when empty: "a  b" with two spaces gives
        // "a", "" and "b".
        words.Add(text[start..]);
        return words.ToArray();
    }

    /// <summary>
    /// An entry without an ImageLoader counts as inactive.
    /// </summary>
    private static bool IsActive(ScreenObject entry) => entry.GetComponent<ImageLoader>()?.active ?? false;
}

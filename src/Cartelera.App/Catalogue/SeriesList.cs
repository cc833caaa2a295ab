/*
 * Gives screens and entries one place to pass on the chosen series, season and chapter. The handle
 * holds no catalogue data: each getter and setter goes through State, which asks the runtime for
 * the shared record. A value set through one handle is therefore read through another, even one
 * made with new for a single call. SetCurrentSerie does more than set a field, as it also writes a
 * preference and may replace the poster link.
 */
using Cartelera.App.Browse;
using Cartelera.Platform;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Catalogue;

/// <summary>A screen's handle on the series store; every instance acts on the same record of the run.</summary>
public sealed class SeriesList : Component
{
    public const string PreviousScreenKey = "EscenaAnterior";

    private Runtime? _runtime;

    public SeriesList()
    {
    }

    /// <summary>A handle that works outside any screen object.</summary>
    public SeriesList(Runtime runtime)
    {
        _runtime = runtime;
    }

    public SeriesListState State => Host.Shared<SeriesListState>();

    /// <summary>
    /// A runtime given to the constructor wins; otherwise the component's own is taken on first use
    /// and kept.
    /// </summary>
    private Runtime Host => _runtime ??= Runtime;

    public void AddSerie(string name)
    {
        // Entries register at each start, so a name already listed is skipped and the list keeps
        // first-seen order.
        if (!State.series.Contains(name))
        {
            State.series.Add(name);
        }
    }

    /// <summary>Records the active screen under "EscenaAnterior" (flushed at once), then makes the series current.</summary>
    public void SetCurrentSerie(string serie)
    {
        Host.Prefs.SetString(PreviousScreenKey, Host.ActiveScreenName);
        Host.Prefs.Flush();
        State.currentSerie = serie;
        // The link comes from the selected object, not from the series name. With nothing
        // selected, or no loader on it, the earlier link stays.
        if (Host.Selected?.GetComponent<IPosterLoader>() is { } loader)
        {
            State.imageUrl = loader.GetImageUrl();
        }
    }

    public string GetCurrentSerie() => State.currentSerie;

    public void SetImageUrl(string imgUrl) => State.imageUrl = imgUrl;

    public string GetImageUrl() => State.imageUrl;

    public void SetNameToShoW(string nameShow) => State.nameToShoW = nameShow;

    public string GetNameToShoW() => State.nameToShoW;

    public void SetCurrentSeason(int season) => State.currentSeason = season;

    public int GetCurrentSeason() => State.currentSeason;

    public void SetCurrentChapter(string chapter) => State.currentChapter = chapter;

    public string GetCurrentChapter() => State.currentChapter;

    public void SetChapterNumber(int num) => State.chapterNumber = num;

    public int GetChapterNumber() => State.chapterNumber;

    public void SetChapterDescription(string description) => State.chapterDescription = description;

    public string GetChapterDescription() => State.chapterDescription;

    public void SetChapterLink(string link) => State.chapterLink = link;

    public string GetChapterLink() => State.chapterLink;

    public void SetChapterLink2(string link2) => State.chapterLink2 = link2;

    public string GetChapterLink2() => State.chapterLink2;

    public void SetOnlineData(bool value) => State.onlineData = value;

    public bool GetOnlineData() => State.onlineData;

    public void SetCastellano(bool value) => State.castellano = value;

    public bool GetCastellano() => State.castellano;
}

using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.Platform;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Catalogue;

/// <summary>A screen's handle on the film store; every instance acts on the same record of the run.</summary>
public sealed class MoviesList : Component
{
    private Runtime? _runtime;

    public MoviesList()
    {
    }

    /// <summary>A handle that works outside any screen object (tests, start-up code).</summary>
    public MoviesList(Runtime runtime)
    {
        _runtime = runtime;
    }

    public MoviesListState State => Host.Shared<MoviesListState>();

    private Runtime Host => _runtime ??= Runtime;

    public void AddMovie(string name, string link) => State.movies[name] = link;

    public void AddMovie2(string name, string link) => State.movies2[name] = link;

    public void AddMovie3(string name, string link) => State.movies3[name] = link;

    /// <exception cref="MissingEntryException">No link is stored under <paramref name="name"/>.</exception>
    public string GetLink(string name) => Lookup(State.movies, "movies", name);

    /// <exception cref="MissingEntryException">No link is stored under <paramref name="name"/>.</exception>
    public string GetLink2(string name) => Lookup(State.movies2, "movies2", name);

    /// <exception cref="MissingEntryException">No link is stored under <paramref name="name"/>.</exception>
    public string GetLink3(string name) => Lookup(State.movies3, "movies3", name);

    public void SetCastillian(string name) => SetLanguageFrom(State.movies, name);

    public void SetLatin(string name) => SetLanguageFrom(State.movies2, name);

    public void SetEnglish(string name) => SetLanguageFrom(State.movies3, name);

    public void SetLanguageLink(string link) => State.languageLink = link;

    public string GetLanguageLink() => State.languageLink;

    /// <summary>Makes the film current and takes the poster link of the control just tapped, when it has a poster loader.</summary>
    public void SetCurrentMovie(string movie)
    {
        State.currentMovie = movie;
        if (Host.Selected?.GetComponent<IPosterLoader>() is { } loader)
        {
            State.imgUrl = loader.GetImageUrl();
        }
    }

    public string GetCurrentMovie() => State.currentMovie;

    public void SetImgUrl(string url) => State.imgUrl = url;

    public string GetImgUrl() => State.imgUrl;

    public void SetAddRecentMovie(bool value)
    {
        State.addRecentMovie = value;
        Host.Log.Line(value ? "True" : "False");
    }

    public bool GetAddRecentMovie() => State.addRecentMovie;

    public void SetSecServer(bool value) => State.secServer = value;

    public bool GetSecServer() => State.secServer;

    public void SetLanguages(bool value) => State.languages = value;

    public bool GetLanguages() => State.languages;

    public void SetOnlineData(bool value) => State.onlineData = value;

    public bool GetOnlineData() => State.onlineData;

    public void SetOnlineSaga(bool value) => State.onlineSaga = value;

    public bool GetOnlineSaga() => State.onlineSaga;

    protected override void OnStart()
    {
        if (Runtime.ActiveScreenName == ScreenNames.MovieSelection)
        {
            State.onlineData = false;
            State.onlineSaga = false;
        }
    }

    private static string Lookup(Dictionary<string, string> map, string mapName, string name) =>
        map.TryGetValue(name, out var link) ? link : throw new MissingEntryException(mapName, name);

    private void SetLanguageFrom(Dictionary<string, string> map, string name)
    {
        if (map.TryGetValue(name, out var link))
        {
            State.languageLink = link;
        }
    }
}

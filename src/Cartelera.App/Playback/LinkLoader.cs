using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Playback;

/// <summary>
/// Picks the link of the current title when its web view screen is created and hands it to the screen's
/// <see cref="SampleWebView"/>: on the film screen the chosen language version, or else the film's second
/// link; on the chapter screen the chapter's second link.
/// </summary>
public sealed class LinkLoader : Component
{
    public MoviesList? moviesList;
    public SeriesList? seriesList;
    public SampleWebView? webView;
    public string currentMovieName = string.Empty;
    public string movieUrl = string.Empty;

    public void SetMovieUrl(string valueUrl)
    {
        if (webView is not null)
        {
            webView.Url = valueUrl;
        }
    }

    protected override void OnCreate()
    {
        if (Runtime.ActiveScreenName == ScreenNames.PlayMovieSceneReloaded)
        {
            var films = moviesList ?? new MoviesList(Runtime);
            currentMovieName = films.GetCurrentMovie();
            if (films.GetLanguages())
            {
                movieUrl = films.GetLanguageLink();
            }
            else
            {
                try
                {
                    movieUrl = films.GetLink2(currentMovieName);
                }
                catch (MissingEntryException e)
                {
                    // The empty link then opens nothing playable; the screen stays usable.
                    Log.Warning(e.Message);
                    movieUrl = string.Empty;
                }
            }
        }
        else
        {
            movieUrl = (seriesList ?? new SeriesList(Runtime)).GetChapterLink2();
            Log.Line(movieUrl);
        }

        SetMovieUrl(movieUrl);
        Log.Line(movieUrl);
    }
}

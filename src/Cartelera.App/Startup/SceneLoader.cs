/*
 * Moves between screens and passes links to the device. The saga flag and film link live in the
 * state from Runtime.Shared, not in the component, so they outlast its screen. LoadScene raises
 * the flag when it leaves the saga screen, VolverMenuOSaga reads it to choose the way back, and
 * OnStart lowers it on the film menu.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Startup;

/// <summary>Navigation operations for the controls: go to a screen, back to the menu or the saga, reload, quit, open links.</summary>
public sealed class SceneLoader : Component
{
    public const string InstagramLink = "instagram://user?username=bris_valen";
    public const string ReturnedKey = AppPreferenceKeys.Returned;

    public SceneLoaderState State => Runtime.Shared<SceneLoaderState>();

    public void LoadScene(string scene)
    {
        if (Runtime.ActiveScreenName == ScreenNames.SagaMovieSelection)
        {
            State.saga = true;
        }

        Runtime.LoadScreen(scene);
    }

    public void VolverMenuOSaga() =>
        Runtime.LoadScreen(State.saga ? ScreenNames.SagaMovieSelection : ScreenNames.MovieSelection);

    public void ReloadScene() => Runtime.LoadScreen(Runtime.ActiveScreenName);

    public void ReturnToNavigationMovie(string scene)
    {
        // Stored before the load is requested, so the mark is already there when the next screen
        // starts.
        Runtime.Prefs.SetInt(ReturnedKey, 1);
        Runtime.LoadScreen(scene);
    }

    public void QuitApp() => Runtime.RequestQuit();

    public void AbrirInstagram() => Runtime.Device.OpenLink(InstagramLink);

    public void AbrirNavegador(string url) => Runtime.Device.OpenLink(url);

    public void SetLink(string link) => State.movieLink = link;

    public string GetLink() => State.movieLink;

    protected override void OnStart()
    {
        if (Runtime.ActiveScreenName == ScreenNames.MovieSelection)
        {
            (Object.GetComponent<MoviesList>() ?? new MoviesList(Runtime)).SetLanguageLink(string.Empty);
            // Without this, going back from a film after a saga visit would still lead to the
            // saga.
            State.saga = false;
        }
    }
}

/*
 * Covers two ways of changing screens: SceneLoader, which switches and remembers where the way
 * back leads, and AsyncLoadScene, which loads the player screen in the background and holds it
 * until released. WithLoaderScreens gives each named screen one SceneLoader, and PlayerGate builds
 * a description screen with cover, progress bar and text. A switch takes effect when frames are
 * stepped, so the tests step before they read the active screen.
 */
using Cartelera.App.Common;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Startup;

public class NavigationTests
{
    private static TestHost WithLoaderScreens(params string[] names)
    {
        return TestApp.Create(h =>
        {
            foreach (var name in names)
            {
                h.Runtime.Layouts.Register(name, s => s.Add(new ScreenObject("Navegacion")).AddComponent(new SceneLoader()));
            }
        });
    }

    [Fact]
    public void LoadSceneFromTheSagaScreen_SendsTheWayBackToTheSagaUntilTheFilmMenuStarts()
    {
        using var host = WithLoaderScreens(ScreenNames.SagaMovieSelection, ScreenNames.DescriptionScene, ScreenNames.MovieSelection, ScreenNames.SeriesSelection);
        // Looks the component up on each call, because a screen switch leaves the earlier one
        // behind with its old screen.
        SceneLoader Nav() => host.Screen.FindComponent<SceneLoader>()!;

        // Coming from the series screen sets no way back to the saga, so the return from the
        // description leads to the film menu.
        host.LoadScreen(ScreenNames.SeriesSelection);
        Nav().LoadScene(ScreenNames.DescriptionScene);
        host.StepFrame();
        Nav().VolverMenuOSaga();
        host.StepFrame();
        Assert.Equal(ScreenNames.MovieSelection, host.Runtime.ActiveScreenName);

        // The same steps from the saga screen must lead back to the saga.
        host.LoadScreen(ScreenNames.SagaMovieSelection);
        Nav().LoadScene(ScreenNames.DescriptionScene);
        host.StepFrame();
        Nav().VolverMenuOSaga();
        host.StepFrame();
        Assert.Equal(ScreenNames.SagaMovieSelection, host.Runtime.ActiveScreenName);

        host.LoadScreen(ScreenNames.MovieSelection);
        // This frame lets the film menu start, which ends the way back to the saga; otherwise the
        // next call would open the saga screen again.
        host.StepFrame();
        Nav().VolverMenuOSaga();
        host.StepFrame();
        Assert.Equal(ScreenNames.MovieSelection, host.Runtime.ActiveScreenName);
    }

    [Fact]
    public void ReturnToNavigationMovie_WritesReturnedBeforeLoading()
    {
        using var host = WithLoaderScreens(ScreenNames.DescriptionScene, ScreenNames.MovieSelection);
        host.LoadScreen(ScreenNames.DescriptionScene);
        host.Screen.FindComponent<SceneLoader>()!.ReturnToNavigationMovie(ScreenNames.MovieSelection);
        host.StepFrame();

        // The value is in the preferences by the time the film menu is active, so that screen can
        // read it.
        Assert.Equal(1, host.Runtime.Prefs.GetInt("returned"));
        Assert.Equal(ScreenNames.MovieSelection, host.Runtime.ActiveScreenName);
    }

    /// <summary>
    /// Hands out a function instead of the component, since the component exists only after the
    /// description screen has been loaded.
    /// </summary>
    private static TestHost PlayerGate(out Func<AsyncLoadScene> gate)
    {
        var host = TestApp.Create(h =>
        {
            TestApp.StubScreens(h.Runtime, ScreenNames.PlayMovieScene);
            h.Runtime.Layouts.Register(ScreenNames.DescriptionScene, s =>
            {
                var root = s.Add(new ScreenObject("Raiz"));
                var cover = root.AddChild("Cargando");
                // The cover begins hidden, so its being shown later can be put down to
                // ShowLoadingScreen.
                cover.Hide();
                var bar = root.AddChild("Barra").AddComponent(new ProgressBar());
                var text = root.AddChild("Texto").AddComponent(new TextLabel());
                root.AddComponent(new AsyncLoadScene { loadingScreen = cover, slider = bar, progressText = text, scene = ScreenNames.PlayMovieScene });
            });
        });
        var h = host;
        gate = () => h.Screen.FindComponent<AsyncLoadScene>()!;
        return host;
    }

    [Fact]
    public void BackgroundLoad_ShowsFullProgressAndWaitsForTheRelease()
    {
        using var host = PlayerGate(out var gate);
        host.LoadScreen(ScreenNames.DescriptionScene);
        // Time enough for the background load to finish; the bar is then full, yet the description
        // screen stays active because nothing has released it.
        host.StepSeconds(1.5);

        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        Assert.Equal("100%", host.Find("Texto")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(1f, host.Find("Barra")!.GetComponent<ProgressBar>()!.Value);

        gate().ShowLoadingScreen();
        Assert.True(host.Find("Cargando")!.ShownSelf);
        host.StepFrames(2);
        Assert.Equal(ScreenNames.PlayMovieScene, host.Runtime.ActiveScreenName);
    }

    [Fact]
    public void ReleaseBeforeTheLoadBegins_IsKeptAndSwitchesOnceReady()
    {
        using var host = PlayerGate(out var gate);
        host.LoadScreen(ScreenNames.DescriptionScene);
        host.StepFrames(2);
        // The release comes after two frames, before the load has begun, and has to be remembered
        // until the player screen is ready.
        gate().GoToMovie();

        host.StepUntil(() => host.Runtime.ActiveScreenName == ScreenNames.PlayMovieScene, "the player screen opens", maxFrames: 120);
    }
}

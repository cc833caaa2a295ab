/*
 * Builds the player screens that the playback tests share and gives access to the scripted video
 * behind them. FilmPlayer and ChapterPlayer fill the stores, run the caller's before action, load
 * the screen and step one frame. The stores must be filled before the load, because the player
 * takes its title and links from them. The video is not ready at that point: a test may first add
 * tracks through Backend, and then calls Prepare to get it playing. The caller disposes the
 * returned host.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.Platform.Testing;

namespace Cartelera.App.Tests.Playback;

/// <summary>A player screen on the scripted video backend, with the film or chapter set in the stores.</summary>
public static class PlayerFixture
{
    public const string Film = "peli";

    public static TestHost FilmPlayer(string link = "http://v.test/1.mp4", string link2 = "empty", Action<TestHost>? before = null)
    {
        var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.SeriesChapterSelection));
        var films = new MoviesList(host.Runtime);
        films.AddMovie(Film, link);
        films.AddMovie2(Film, link2);
        films.AddMovie3(Film, "empty");
        films.State.currentMovie = Film;
        // Runs after the defaults are set and before the screen loads, so a test can override the
        // current film or store a position that the player will find.
        before?.Invoke(host);
        host.Runtime.Layouts.Register(ScreenNames.DescriptionScene, s => s.Add(new Platform.Screens.ScreenObject("Stub")));
        host.LoadScreen(ScreenNames.PlayMovieScene);
        host.StepFrame();
        return host;
    }

    /// <summary>
    /// The defaults join into the key Abc25, from series Abc, season 2 and chapter 5, under which
    /// the chapter is marked as watched.
    /// </summary>
    public static TestHost ChapterPlayer(string serie = "Abc", int season = 2, string chapter = "5", Action<TestHost>? before = null)
    {
        var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.SeriesChapterSelection));
        var state = new SeriesList(host.Runtime).State;
        state.currentSerie = serie;
        state.currentSeason = season;
        state.currentChapter = chapter;
        state.chapterLink = "http://v.test/cap.mp4";
        state.chapterLink2 = "empty";
        before?.Invoke(host);
        host.LoadScreen(ScreenNames.PlaySerieScene);
        host.StepFrame();
        return host;
    }

    public static ScriptedVideoBackend Backend(TestHost host) => host.Video.Last ?? throw new InvalidOperationException("no video backend was made");

    public static LoadLinkVideo Loader(TestHost host) => host.Screen.FindComponent<LoadLinkVideo>()!;

    /// <summary>Marks the video prepared and lets the player start it.</summary>
    public static ScriptedVideoBackend Prepare(TestHost host, double length = 120)
    {
        var b = Backend(host);
        b.Length = length;
        // The length is set first, so it is already known when the player sees the video as ready.
        // The frames that follow let the player notice and start it, unless a resume prompt holds
        // it back.
        b.IsPrepared = true;
        host.StepFrames(2);
        return b;
    }
}

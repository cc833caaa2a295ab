/*
 * Checks what the player tells the viewer: the short notice after a key, the volume kept between
 * videos and the title in the top bar. The notice tests need the controls hidden first, because
 * with them shown no notice appears. The volume and title tests rely on state held by the host's
 * runtime, which outlives a screen load but is separate from the stored preferences.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.App.Shell.Layouts;
using Cartelera.Platform.Input;
using Cartelera.Platform.Widgets;
using static Cartelera.App.Tests.Playback.PlayerFixture;

namespace Cartelera.App.Tests.Playback;

public class PlayerOsdTests
{
    private static Slider VolumeSlider(Platform.Testing.TestHost host) => host.Find("Deslizador")!.GetComponent<Slider>()!;

    [Theory]
    [InlineData(Key.Right, "+10 s")]
    [InlineData(Key.Left, "−10 s")]
    [InlineData(Key.Down, "Volumen 90 %")]
    [InlineData(Key.Space, "II  Pausa")]
    public void AKeyWhileTheControlsAreHidden_SaysWhatItDid_AndTheNoticeGoes(Key key, string said)
    {
        using var host = FilmPlayer();
        Prepare(host);
        // Six seconds outlast the auto-hide. The key then does two things at once: it shows its
        // notice and brings the controls back.
        host.StepSeconds(6);
        Assert.False(host.Find("Botones")!.ShownSelf);
        var notice = host.Find("AvisoTecla")!;
        Assert.False(notice.ShownSelf);

        host.PressKey(key);
        Assert.True(notice.ShownSelf);
        Assert.Contains(said, host.ShownTexts());
        Assert.True(host.Find("Botones")!.ShownSelf);

        // The extra 0.1 s puts the clock just past the notice's time. The controls are still up,
        // so the next key gives no notice.
        host.StepSeconds(PlayerOsd.ShowSeconds + 0.1);
        Assert.False(notice.ShownSelf);

        // With the controls up they say it themselves.
        host.PressKey(Key.Right);
        Assert.False(notice.ShownSelf);
    }

    [Fact]
    public void TheVolumeSet_IsKeptForTheNextVideoOfTheRun_NotStored()
    {
        using var host = FilmPlayer();
        Prepare(host);
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        // Three steps of 0.1 down from full volume.
        Assert.Equal(0.7f, VolumeSlider(host).Value, 3);

        // Loading the screen again on the same host makes a new backend, so both the slider and
        // the new video must take the 0.7 from the run's memory. The missing key shows it was not
        // saved.
        host.LoadScreen(ScreenNames.PlayMovieScene);
        host.StepFrame();

        Assert.Equal(0.7f, VolumeSlider(host).Value, 3);
        Assert.Equal(0.7f, host.Video.Last!.Volume, 3);
        Assert.False(host.Runtime.Prefs.HasKey("volumen"));
    }

    [Fact]
    public void TopBar_NamesWhatPlays()
    {
        using (var film = FilmPlayer())
        {
            Assert.Contains(Film, film.ShownTexts());
            Assert.DoesNotContain("Película", film.ShownTexts());
        }

        // The before action runs after the fixture has set the film, so it replaces the current
        // film with the premiere's key, and the bar must show a title instead of that key.
        using (var premiere = FilmPlayer(before: h => new MoviesList(h.Runtime).State.currentMovie = DescriptionSceneLayout.PremiereKeyName))
        {
            Assert.Contains(DescriptionSceneLayout.PremiereTitle, premiere.ShownTexts());
        }

        // A film no list names (a saga film) keeps the title its details showed when play was pressed.
        using (var saga = FilmPlayer(before: h =>
        {
            // The name counts for the film whose key is stored with it, so the key is set to the
            // film that the fixture plays.
            var shown = h.Runtime.Shared<PlayingName>();
            shown.key = Film;
            shown.name = "Operación Cóndor 2";
        }))
        {
            Assert.Contains("Operación Cóndor 2", saga.ShownTexts());
        }

        using var chapter = ChapterPlayer(before: h => new SeriesList(h.Runtime).SetNameToShoW("La serie Abc"));
        // Series name, season and chapter are joined from the fixture's defaults, 2 and 5.
        Assert.Contains("La serie Abc · Temporada 2 · Capítulo 5", chapter.ShownTexts());
    }
}

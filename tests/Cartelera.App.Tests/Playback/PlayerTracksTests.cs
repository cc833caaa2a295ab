/*
 * Checks how tracks are named, how the keys and menus choose them, and how choices carry over to
 * other titles. Tracks are put on the scripted backend before Prepare, so that the player finds
 * them when the video starts. A choice is remembered in two ways: for the title during this run,
 * and by language in the preferences for other titles. The speed is not carried over and starts at
 * 1× for each title.
 */
using Cartelera.App.Common;
using Cartelera.App.Catalogue;
using Cartelera.App.Playback;
using Cartelera.Platform.Input;
using Cartelera.Platform.Media;
using Cartelera.Platform.Testing;
using static Cartelera.App.Tests.Playback.PlayerFixture;

namespace Cartelera.App.Tests.Playback;

/// <summary>Audio and subtitle tracks and the speed on the scripted backend: names, keys, notices and what is kept.</summary>
public class PlayerTracksTests
{
    /// <summary>
    /// Ids differ between audio and subtitles, and Spanish comes first in both, so a check on an id
    /// tells both the kind and the language.
    /// </summary>
    private static void TwoLanguages(ScriptedVideoBackend b)
    {
        b.Audio.AddRange([new MediaTrack(1, "spa", string.Empty), new MediaTrack(2, "eng", string.Empty)]);
        b.Subtitles.AddRange([new MediaTrack(3, "spa", string.Empty), new MediaTrack(4, "eng", string.Empty)]);
    }

    private static ScriptedVideoBackend Playing(TestHost host)
    {
        var b = Backend(host);
        TwoLanguages(b);
        return Prepare(host);
    }

    /// <summary>
    /// Two- and three-letter codes, either case and a region all lead to a Spanish name, and es-419
    /// has a name of its own. An empty or unknown tag falls back to the track's place in the list,
    /// hence Pista 1 although the id is 7.
    /// </summary>
    [Theory]
    [InlineData("spa", "Español")]
    [InlineData("ES", "Español")]
    [InlineData("es-ES", "Español")]
    [InlineData("es-419", "Español latinoamericano")]
    [InlineData("eng", "Inglés")]
    [InlineData("fre", "Francés")]
    [InlineData("jpn", "Japonés")]
    [InlineData("", "Pista 1")]
    [InlineData("xx", "Pista 1")]
    public void ATrack_IsNamedByItsLanguageInSpanish(string tag, string name) =>
        Assert.Equal(name, PlayerTracks.Named([new MediaTrack(7, tag, string.Empty)])[0].Name);

    [Fact]
    public void TracksOfOneLanguage_AreNumbered_AndAnUnknownOneKeepsAPlainNameOfItsOwn()
    {
        // The two Spanish tracks share a name, so the second gets a number even though their tags
        // differ. Without a language, the track's own title is used, but one holding a control
        // character is dropped for its place, 4.
        var named = PlayerTracks.Named([new(1, "spa", ""), new(2, "es", ""), new(3, "", "Comentarios"), new(4, "", "x\u0001y")]);
        Assert.Equal(new[] { "Español", "Español (2)", "Comentarios", "Pista 4" }, named.Select(n => n.Name));
    }

    [Fact]
    public void KeysAAndS_CycleTheTracks_SayingEachChoice_SubtitlesStartingOff()
    {
        using var host = FilmPlayer();
        var b = Playing(host);
        // -1 means that no subtitle track is on. S therefore goes from off to 3, to 4 and back to
        // off.
        Assert.Equal(-1, b.SubtitleTrack);

        host.PressKey(Key.S);
        Assert.Equal(3, b.SubtitleTrack);
        Assert.Contains("Subtítulos: Español", host.ShownTexts());
        host.PressKey(Key.S);
        Assert.Equal(4, b.SubtitleTrack);
        Assert.Contains("Subtítulos: Inglés", host.ShownTexts());
        host.PressKey(Key.S);
        Assert.Equal(-1, b.SubtitleTrack);
        Assert.Contains("Subtítulos: Desactivados", host.ShownTexts());

        // Sets a known start. Audio has no off step, so two presses of A go from 1 to 2 and back
        // to 1.
        b.AudioTrack = 1;
        host.PressKey(Key.A);
        Assert.Equal(2, b.AudioTrack);
        Assert.Contains("Audio: Inglés", host.ShownTexts());
        host.PressKey(Key.A);
        Assert.Equal(1, b.AudioTrack);
        Assert.Contains("Audio: Español", host.ShownTexts());
    }

    [Fact]
    public void TheMenus_ListTheTracksByLanguage_WithDesactivados_AndAChoiceTakesEffect()
    {
        using var host = FilmPlayer();
        var b = Playing(host);
        host.Tap("Subtitulos");
        var texts = host.ShownTexts();
        Assert.Contains(PlayerMenu.CurrentMark + "Desactivados", texts);
        Assert.Contains("Español", texts);
        Assert.Contains("Inglés", texts);

        // Child 0 is Desactivados and child 1 Español, so child 2 is Inglés with id 4. The audio
        // menu below has no off entry, hence two children for two tracks.
        host.Tap(host.Find("MenuSubtitulos")!.Children[2]);
        Assert.Equal(4, b.SubtitleTrack);
        Assert.False(host.Find("MenuSubtitulos")!.ShownInTree);

        host.Tap("Audio");
        Assert.Equal(2, host.Find("MenuAudio")!.Children.Count);
        host.PressKey(Key.Down);
        host.PressKey(Key.Enter);
        Assert.Equal(2, b.AudioTrack);
    }

    [Fact]
    public void AChoice_IsKeptForTheTitle_AndByLanguageForTheNextTitle_AndTheSpeedGoesBackToOne()
    {
        using var host = FilmPlayer();
        var b = Playing(host);
        // One A moves the audio to English, and two S go from off through Spanish to English. The
        // preferences hold en although the tracks are tagged eng, which lets them match titles
        // tagged either way.
        host.PressKey(Key.A);
        host.PressKey(Key.S);
        host.PressKey(Key.S);
        host.PressKey(Key.RightBracket);
        Assert.Equal(1.25f, b.Rate);
        Assert.Equal("en", host.Runtime.Prefs.GetString(PlayerTracks.AudioPreference));
        Assert.Equal("en", host.Runtime.Prefs.GetString(PlayerTracks.SubtitlesPreference));

        // Another title whose tracks come in another order: chosen by language, at 1×.
        new MoviesList(host.Runtime).State.currentMovie = "otra";
        new MoviesList(host.Runtime).AddMovie("otra", "http://v.test/2.mp4");
        new MoviesList(host.Runtime).AddMovie2("otra", "empty");
        host.LoadScreen(ScreenNames.PlayMovieScene);
        host.StepFrame();
        var next = Backend(host);
        next.Audio.AddRange([new MediaTrack(11, "en", ""), new MediaTrack(12, "es", "")]);
        next.Subtitles.AddRange([new MediaTrack(13, "es", ""), new MediaTrack(14, "en", "")]);
        // Starts on the Spanish track, so ending on 11 proves that the player switched by language
        // and did not just keep the first track.
        next.AudioTrack = 12;
        Prepare(host);
        Assert.Equal(11, next.AudioTrack);
        Assert.Equal(14, next.SubtitleTrack);
        Assert.Equal(1f, next.Rate);
        Assert.Contains("Velocidad 1×", host.ShownTexts());

        // Turned off for this title: off for later titles too.
        host.PressKey(Key.S);
        Assert.Equal(-1, next.SubtitleTrack);
        Assert.Equal(PlayerTracks.Off, host.Runtime.Prefs.GetString(PlayerTracks.SubtitlesPreference));

        // The first title again: its own choice of this run wins over the default.
        new MoviesList(host.Runtime).State.currentMovie = Film;
        host.LoadScreen(ScreenNames.PlayMovieScene);
        host.StepFrame();
        var again = Backend(host);
        TwoLanguages(again);
        Prepare(host);
        // The default is now Off, but English was chosen for this film earlier in the run, so
        // track 4 comes back.
        Assert.Equal(4, again.SubtitleTrack);
    }

    [Fact]
    public void SubtitlesThatArriveLater_TakeTheDefaultLanguage_UnlessTheUserChoseAlready()
    {
        using var host = FilmPlayer(before: h => h.Runtime.Prefs.SetString(PlayerTracks.SubtitlesPreference, "es"));
        var b = Prepare(host);
        Assert.Equal(-1, b.SubtitleTrack);
        // Adds a subtitle track while the video is already playing. Its id is given by the
        // backend, so the check reads it from the list.
        b.AddSubtitles("es", "1\n00:00:01,000 --> 00:00:02,000\nHola\n");
        host.StepFrame();
        Assert.Equal(b.Subtitles[0].Id, b.SubtitleTrack);
    }

    /// <summary>
    /// Five presses up and four down run into the ends of the range and stay at 2× and 0,5×. One
    /// down gives 0,75× and two up give 1,5×.
    /// </summary>
    [Theory]
    [InlineData(Key.RightBracket, 5, 2f, "Velocidad 2×")]
    [InlineData(Key.LeftBracket, 1, 0.75f, "Velocidad 0,75×")]
    [InlineData(Key.LeftBracket, 4, 0.5f, "Velocidad 0,5×")]
    [InlineData(Key.RightBracket, 2, 1.5f, "Velocidad 1,5×")]
    public void Brackets_StepTheSpeedWithinItsSteps_AndSayIt(Key key, int presses, float speed, string said)
    {
        using var host = FilmPlayer();
        var b = Prepare(host);
        for (int i = 0; i < presses; i++)
        {
            host.PressKey(key);
        }

        // These speeds are exact in a float, so no tolerance is needed.
        Assert.Equal(speed, b.Rate);
        Assert.Contains(said, host.ShownTexts());
    }
}

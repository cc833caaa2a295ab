/*
 * Checks the player's on-screen controls: the five-second auto-hide, the tap that toggles them,
 * the seek bar, the keys, the resume prompt and the chapter end panel. Each test builds a player
 * through PlayerFixture, usually calls Prepare to get a playing video, then sends taps, presses or
 * keys and steps the simulated clock. Results are read from the screen objects, the scripted
 * backend and the stored position under the film's key. A test that sets the backend's Time by
 * hand mostly steps a frame afterwards, so that the player can react to it.
 */
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.Platform.Input;
using Cartelera.Platform.Media;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;
using static Cartelera.App.Tests.Playback.PlayerFixture;

namespace Cartelera.App.Tests.Playback;

public class PlayerControlsTests
{
    /// <summary>
    /// Names of the five screen objects that hide and show together. Shown returns their own flags
    /// in this order, and a name missing from the screen makes the test fail.
    /// </summary>
    private static readonly string[] Groups = { "Tiempo", "BarraProgreso", "Volumen", "Botones", "BotonesSuperiores" };

    private static bool[] Shown(Platform.Testing.TestHost host) => Groups.Select(g => host.Find(g)!.ShownSelf).ToArray();

    [Fact]
    public void NoTap_ControlsShowForFiveSecondsThenHideForGood()
    {
        using var host = FilmPlayer();
        // 4.9 s stays just short of the five-second limit and 0.2 s more crosses it. The counter
        // of 1 after another 20 s shows that the hide ran once and did not repeat.
        host.StepSeconds(4.9);
        Assert.All(Shown(host), Assert.True);
        host.StepSeconds(0.2);
        Assert.All(Shown(host), Assert.False);
        host.StepSeconds(20);
        Assert.All(Shown(host), Assert.False);
        Assert.Equal(1, host.Screen.FindComponent<ControlsHandler>()!.counter);

        host.Tap("Pantalla");
        Assert.All(Shown(host), Assert.True);
        // Ten seconds is twice the hide delay, so this proves that controls brought back by a tap
        // after the auto-hide do not get a new countdown.
        host.StepSeconds(10);
        Assert.All(Shown(host), Assert.True);
    }

    [Fact]
    public void TwoTapsWithinFiveSeconds_HideShowThenTheAutoHideHides()
    {
        using var host = FilmPlayer();
        var handler = host.Screen.FindComponent<ControlsHandler>()!;
        host.Tap("Pantalla");
        Assert.All(Shown(host), Assert.False);
        host.Tap("Pantalla");
        Assert.All(Shown(host), Assert.True);
        // Each change of visibility adds one to the counter: the two taps make 2, and the
        // auto-hide, which the taps did not cancel, makes 3. In this test an odd count means
        // hidden.
        Assert.Equal(2, handler.counter);
        host.StepSeconds(5);
        Assert.All(Shown(host), Assert.False);
        Assert.Equal(3, handler.counter);
        Assert.False(handler.showing);
    }

    [Fact]
    public void SeekBarRelease_SeeksToTheFrameAndPlays_EvenWhenPausedBefore()
    {
        using var host = FilmPlayer();
        // 1001 frames at 25 per second last 40.04 s. Half the bar is frame 500.5, which comes out
        // as the whole frame 500, and 500 / 25 gives the 20 s stored below.
        var b = Prepare(host, 1001 / 25.0);
        host.Tap("Pausa");
        Assert.False(b.IsPlaying);

        var bar = host.Find("BarraProgreso")!;
        float x = bar.Rect.X + (bar.Rect.Width * 0.5f);
        float y = bar.Rect.Y + (bar.Rect.Height / 2);
        // Press and release are sent separately so that the slide flag can be seen set while the
        // bar is held, and cleared once it is let go.
        host.Press(x, y);
        Assert.True(host.Screen.FindComponent<Track>()!.slide);
        host.Release(x, y);

        var player = host.Screen.FindComponent<VideoPlayer>()!;
        Assert.Equal(500, player.Frame);
        Assert.True(b.IsPlaying);
        Assert.False(host.Screen.FindComponent<Track>()!.slide);
        Assert.Equal(20f, host.Runtime.Prefs.GetFloat(Film));
    }

    [Fact]
    public void SeekBarRelease_WithinTheHoldOfAPeriodicSave_StoresNothingNew()
    {
        using var host = FilmPlayer();
        var b = Prepare(host);
        // The frame after this jump makes the player store 10 s, which starts the hold during
        // which further saves are skipped.
        b.Time = 10;
        host.StepFrame();
        Assert.Equal(10f, host.Runtime.Prefs.GetFloat(Film));

        var bar = host.Find("BarraProgreso")!;
        // Three quarters of the default 120 s is about 90 s. The video does move there, hence the
        // loose check for more than 80, while the stored position stays at 10.
        host.Press(bar.Rect.X + (bar.Rect.Width * 0.75f), bar.Rect.Y + 7);
        host.Release(bar.Rect.X + (bar.Rect.Width * 0.75f), bar.Rect.Y + 7);
        Assert.Equal(10f, host.Runtime.Prefs.GetFloat(Film));
        Assert.True(b.Time > 80);
    }

    [Fact]
    public void SeekBar_FollowsTheVideoOnlyWhilePlaying()
    {
        using var host = FilmPlayer();
        var b = Prepare(host, 100);
        var seek = host.Find("BarraProgreso")!.GetComponent<Slider>()!;
        b.Time = 25;
        host.StepFrame();
        // 25 s of 100 s is 0.25. After the pause the time goes to 50 s, which would be 0.5, yet
        // the bar keeps 0.25.
        Assert.Equal(0.25f, seek.Value, 3);

        host.Tap("Pausa");
        b.Time = 50;
        host.StepFrames(2);
        Assert.Equal(0.25f, seek.Value, 3);
    }

    [Fact]
    public void HintTexts_EveryOneOfTheFiveCanBeDrawn()
    {
        using var host = TestApp.Create(h => h.Runtime.Layouts.Register("Pistas", s =>
        {
            var root = s.Add(new ScreenObject("Pistas"));
            // The hint number is drawn at random, so many hints are made. If the five are equally
            // likely, the chance that 200 draws miss one is about 5 × 0.8^200, practically nil.
            for (int i = 0; i < 200; i++)
            {
                var o = root.AddChild("Pista" + i);
                o.AddComponent(new InstructiveText { textField1 = o.AddComponent(new TextLabel()) });
            }
        }));
        host.LoadScreen("Pistas");
        var hints = host.Screen.FindComponents<InstructiveText>();
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, hints.Select(h => h.randomNumber).Distinct().Order());
        var sample = hints.First(h => h.randomNumber == 1);
        Assert.Equal("*EL TIEMPO DE CARGA DE LA PELICULA DEPENDE DE LA VELOCIDAD DE TU CONEXIÓN", sample.textField1!.Text);
    }

    [Fact]
    public void Keys_PlayPauseSeekAndVolume_AndBringTheHiddenControlsBack()
    {
        using var host = FilmPlayer();
        var b = Prepare(host);
        // This tap is the first toggle and the Space below causes the second, hence the counter of
        // 2 there.
        host.Tap("Pantalla");
        Assert.All(Shown(host), Assert.False);

        // The key keeps its action and the controls come back through the toggle.
        host.PressKey(Key.Space);
        Assert.False(b.IsPlaying);
        Assert.All(Shown(host), Assert.True);
        Assert.Equal(2, host.Screen.FindComponent<ControlsHandler>()!.counter);
        host.PressKey(Key.Space);
        Assert.True(b.IsPlaying);

        b.Time = 33;
        host.PressKey(Key.Right);
        // Right adds 10 s and stores 43. Left takes the 10 s off again, but the stored value stays
        // at 43 because it comes too soon after that save.
        Assert.Equal(43, b.Time, 3);
        Assert.Equal(43f, host.Runtime.Prefs.GetFloat(Film));
        Assert.True(b.IsPlaying);
        host.PressKey(Key.Left);
        Assert.Equal(33, b.Time, 3);
        Assert.Equal(43f, host.Runtime.Prefs.GetFloat(Film));

        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        // Each Down takes 0.1 off the full volume, so two give 0.8. The tolerance of three
        // decimals absorbs float rounding.
        Assert.Equal(0.8f, b.Volume, 3);

        // Shown controls stay as they are.
        Assert.All(Shown(host), Assert.True);
        Assert.Equal(2, host.Screen.FindComponent<ControlsHandler>()!.counter);
    }

    [Fact]
    public void PlayerKeysDoNothingWhileTheResumePromptAsks_EnterAnswersItsFirstChoice_EscapeGoesBackStoringNothing()
    {
        // The stored 30 s must be in place before the screen loads, since it is what makes the
        // player ask instead of starting.
        using var host = FilmPlayer(before: h => h.Runtime.Prefs.SetFloat(Film, 30));
        var b = Prepare(host);
        // With the prompt open, Right moves the selection from Continuar to DesdeElPrincipio
        // instead of seeking, and Escape does not leave the screen. Left then goes back to
        // Continuar, which Enter accepts below.
        host.PressKey(Key.Right);
        host.PressKey(Key.Escape);
        Assert.False(b.IsPlaying);
        Assert.Equal(ScreenNames.PlayMovieScene, host.Runtime.ActiveScreenName);
        Assert.Equal("DesdeElPrincipio", host.Runtime.Selected?.Name);
        host.PressKey(Key.Left);
        Assert.Equal("Continuar", host.Runtime.Selected?.Name);
        Assert.Contains("¿Continuar desde 0:00:30?", host.ShownTexts());

        host.PressKey(Key.Enter);
        Assert.True(b.IsPlaying);
        Assert.Equal(30, b.Time, 3);
        // Moves on from the resumed 30 s so that a save on leaving would show up as 37.
        b.Time = 37;
        host.PressKey(Key.Escape);
        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
        Assert.Equal(30f, host.Runtime.Prefs.GetFloat(Film));
    }

    [Fact]
    public void EndPanelOfAChapter_LeavesTheKeysToThePlayerAndOffersNoWayToHideIt()
    {
        using var host = ChapterPlayer();
        var b = Prepare(host, 20);
        // 0.2 s before the end of a 20 s chapter the panel is already up while the video still
        // plays, so Space can still pause it.
        b.Time = 19.8;
        host.StepFrame();
        var panel = host.Find("PanelFinal")!;
        Assert.True(panel.ShownSelf);
        Assert.Null(panel.FindChild("SeguirViendo"));

        host.PressKey(Key.Space);
        Assert.False(b.IsPlaying);
        host.PressKey(Key.Escape);
        Assert.Equal(ScreenNames.SeriesChapterSelection, host.Runtime.ActiveScreenName);
    }

    [Fact]
    public void AdvanceTwoSeconds_MovesThePosition()
    {
        using var host = FilmPlayer();
        var b = Prepare(host);
        b.Time = 12;
        host.Tap("Avanzar");
        Assert.Equal(14, b.Time, 3);
    }
}

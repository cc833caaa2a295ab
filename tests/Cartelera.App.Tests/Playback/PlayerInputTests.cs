/*
 * Drives the player as a user with a keyboard or mouse would, and checks what is shown, what is
 * selected and what the video does. Two states run through the tests: whether the controls are
 * hidden, by waiting six seconds or tapping Pantalla, and which object holds the selection. Keys
 * go to the open menu or prompt first and otherwise to the player. The end of a video is played
 * out by setting Time to Length, pausing the backend and stepping frames.
 */
using Cartelera.App.Common;
using Cartelera.App.Playback;
using Cartelera.Platform.Input;
using static Cartelera.App.Tests.Playback.PlayerFixture;

namespace Cartelera.App.Tests.Playback;

/// <summary>The player driven by keyboard and pointer: controls brought back, Tab and the bar's menus, the pause mark, the end of a video.</summary>
public class PlayerInputTests
{
    /// <summary>
    /// Botones stands for all the control groups here, since they hide and show together.
    /// </summary>
    private static bool ControlsShown(Platform.Testing.TestHost host) => host.Find("Botones")!.ShownSelf;

    [Fact]
    public void APointerMove_BringsTheHiddenControlsBack_ButNotTheJitterOfTheTapThatHidThem()
    {
        using var host = FilmPlayer();
        Prepare(host);
        // Gives the pointer a known starting place, so that the move below is measured from 600.
        // The six seconds then outlast the auto-hide.
        host.MoveTo(600, 300);
        host.StepSeconds(6);
        Assert.False(ControlsShown(host));

        // One unit beyond MoveDistance, so the test follows the constant if it changes. The
        // counter of 2 is the auto-hide plus this return.
        host.MoveTo(600 + ShowControlsOnInput.MoveDistance + 1, 300);
        Assert.True(ControlsShown(host));
        Assert.Equal(2, host.Screen.FindComponent<ControlsHandler>()!.counter);

        // A tap hides them where the pointer stands; a small move there keeps them hidden, a real one shows them.
        host.Tap("Pantalla");
        Assert.False(ControlsShown(host));
        // Read after the tap, because the tap itself moves the pointer. The 5 by 5 move is about 7
        // units long and counts as jitter, while 100 units counts as a real move.
        var at = host.Runtime.Input.PointerPosition;
        host.MoveTo(at.X + 5, at.Y + 5);
        Assert.False(ControlsShown(host));
        host.MoveTo(at.X + 100, at.Y);
        Assert.True(ControlsShown(host));
    }

    [Fact]
    public void Tab_MovesAmongTheShownControlsOnly_PassingTheVideoBy_AndEnterPressesTheSelected()
    {
        using var host = FilmPlayer();
        var b = Prepare(host);
        host.Tap("Pantalla");
        Assert.False(ControlsShown(host));

        // The first Tab brings the controls and moves to the first of them.
        host.PressKey(Key.Tab);
        Assert.True(ControlsShown(host));
        var visited = new List<string>();
        // Each round notes the selection before pressing Tab, so after the loop the selection
        // stands one past the last name noted. That is why a single Shift+Tab must land on
        // visited[^1].
        for (int i = 0; i < 10; i++)
        {
            visited.Add(host.Runtime.Selected!.Name);
            host.PressKey(Key.Tab);
        }

        Assert.DoesNotContain("Pantalla", visited);
        Assert.Contains("Volver", visited);
        Assert.Contains("Subtitulos", visited);
        Assert.All(visited, n => Assert.True(host.Find(n)!.ShownInTree, n + " is shown"));

        host.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Equal(visited[^1], host.Runtime.Selected!.Name);

        // Goes on from wherever the selection is and counts on Tab coming round to Pausa.
        while (host.Runtime.Selected!.Name != "Pausa")
        {
            host.PressKey(Key.Tab);
        }

        host.PressKey(Key.Enter);
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void PausaAndReproducir_HandTheSelectionOn_SoASecondEnterPlaysAgain_AndSpaceKeepsTheKeyboardsPlace()
    {
        using var host = FilmPlayer();
        var b = Prepare(host);
        // Selecting directly skips the Tab order. The frames after each Enter give the player time
        // to swap the two buttons and pass the selection to the one now shown.
        host.Runtime.Input.Select(host.Find("Pausa")!);

        host.PressKey(Key.Enter);
        host.StepFrames(2);
        Assert.False(b.IsPlaying);
        Assert.Equal("Reproducir", host.Runtime.Selected!.Name);

        host.PressKey(Key.Enter);
        host.StepFrames(2);
        Assert.True(b.IsPlaying);
        Assert.Equal("Pausa", host.Runtime.Selected!.Name);

        // Paused by Space while the controls are hidden: they come back with the shown one of the two selected.
        host.Tap("Pantalla");
        Assert.False(ControlsShown(host));
        host.PressKey(Key.Space);
        host.StepFrames(2);
        Assert.True(ControlsShown(host));
        Assert.False(b.IsPlaying);
        Assert.Equal("Reproducir", host.Runtime.Selected!.Name);
        Assert.True(host.Runtime.Selected!.ShownInTree);
    }

    [Fact]
    public void ABarMenu_OpenedByEnter_TakesTheKeysUntilClosed_ArrowsMove_EnterChooses_EscapeClosesWithoutLeaving()
    {
        using var host = FilmPlayer();
        var b = Prepare(host);
        b.Time = 30;
        host.Runtime.Input.Select(host.Find("Velocidad")!);
        host.PressKey(Key.Enter);
        var panel = host.Find("MenuVelocidad")!;
        Assert.True(panel.ShownInTree);
        Assert.Contains(PlayerMenu.CurrentMark + "1×", host.ShownTexts());
        Assert.Contains("1,5×", host.ShownTexts());

        // The current speed is selected; the player's keys wait.
        Assert.Equal("Opcion2", host.Runtime.Selected!.Name);
        // In the player Right would seek to 40 s and S would announce a subtitle choice. Here
        // Right moves to the next option and S does nothing, so the time stays at 30.
        host.PressKey(Key.Right);
        host.PressKey(Key.S);
        Assert.Equal(30, b.Time, 3);
        Assert.Equal("Opcion3", host.Runtime.Selected!.Name);
        Assert.DoesNotContain(host.ShownTexts(), t => t.StartsWith("Subtítulos:", StringComparison.Ordinal));
        host.PressKey(Key.Escape);
        Assert.False(panel.ShownInTree);
        Assert.Equal(ScreenNames.PlayMovieScene, host.Runtime.ActiveScreenName);
        Assert.Equal("Velocidad", host.Runtime.Selected!.Name);
        // Moving to Opcion3 did not apply it: the speed changes on Enter, and Escape leaves it at
        // 1×.
        Assert.Equal(1f, b.Rate);

        // Down twice from 1× and Enter: 1,5×, said and shown on the bar.
        host.PressKey(Key.Enter);
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        host.PressKey(Key.Enter);
        Assert.False(panel.ShownInTree);
        Assert.Equal(1.5f, b.Rate);
        Assert.Contains("Velocidad 1,5×", host.ShownTexts());

        // A tap on the video hides the controls and the menu with them; they come back closed.
        host.PressKey(Key.Enter);
        host.Tap("Pantalla");
        host.PressKey(Key.Right);
        Assert.True(ControlsShown(host));
        Assert.False(panel.ShownInTree);
    }

    [Fact]
    public void ThePauseMark_StaysWhilePaused_NotWhileTheResumePromptAsksOrAtTheEnd()
    {
        // A stored position brings up the resume prompt, so the video is stopped without the user
        // having paused it, and the mark must stay away.
        using var host = FilmPlayer(before: h => h.Runtime.Prefs.SetFloat(Film, 12));
        var b = Prepare(host);
        var mark = host.Find("MarcaPausa")!;
        Assert.False(b.IsPlaying);
        Assert.False(mark.ShownSelf);

        host.Tap("DesdeElPrincipio");
        host.StepFrame();
        Assert.False(mark.ShownSelf);
        host.PressKey(Key.Space);
        // Ten seconds outlasts the auto-hide, showing that the mark does not go away with the
        // controls.
        host.StepSeconds(10);
        Assert.True(mark.ShownSelf);
        host.PressKey(Key.Space);
        host.StepFrame();
        Assert.False(mark.ShownSelf);

        // Stopped at its full length the video counts as ended, not paused, so the mark stays
        // hidden although nothing is playing.
        b.Time = b.Length;
        b.Pause();
        host.StepFrame();
        Assert.False(mark.ShownSelf);
    }

    [Fact]
    public void TheEndOfAFilm_ShowsTheControlsForGood_SelectsVolver_LogsIt_AndMarksItWatched()
    {
        using var host = FilmPlayer();
        var b = Prepare(host);
        host.StepSeconds(6);
        Assert.False(ControlsShown(host));

        b.Time = b.Length;
        b.Pause();
        host.StepFrame();
        Assert.True(ControlsShown(host));
        Assert.Equal("Volver", host.Runtime.Selected?.Name);
        // Matches the end of the line, so whatever the log puts before the message does not
        // matter.
        Assert.Contains(host.LogSink.Lines, l => l.EndsWith("video ended: " + Film, StringComparison.Ordinal));
        Assert.True(VideoEnd.Watched(host.Runtime.Prefs, Film));
        // Four times the hide delay: at the end of the film no countdown takes the controls away,
        // and Volver stays within reach of Enter.
        host.StepSeconds(20);
        Assert.True(ControlsShown(host));

        host.PressKey(Key.Enter);
        Assert.Equal(ScreenNames.DescriptionScene, host.Runtime.ActiveScreenName);
    }

    [Fact]
    public void TheEndOfAChapter_ShowsTheControls_ButItsEndPanelKeepsTheSelection()
    {
        using var host = ChapterPlayer();
        var b = Prepare(host, length: 20);
        host.StepSeconds(6);
        b.Time = b.Length;
        b.Pause();
        host.StepFrames(2);
        Assert.True(ControlsShown(host));
        Assert.True(host.Find("PanelFinal")!.ShownInTree);
        // A film's end selects Volver, but here the end panel is up as well and its button for the
        // next chapter must keep the selection.
        Assert.Equal("SiguienteCapitulo", host.Runtime.Selected?.Name);
        Assert.True(VideoEnd.Watched(host.Runtime.Prefs, "Abc25"));
    }
}

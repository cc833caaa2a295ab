using Cartelera.Desktop.Tests.TestSupport;
using static Cartelera.Desktop.Tests.TestSupport.WindowSteps;

namespace Cartelera.Desktop.Tests.Hosting;

/// <summary>
/// The player in a real window, driven by xdotool, on the sample film whose clip has two audio languages and
/// subtitles: a key brings the hidden controls back, A, S, [ and ], the bar's menus by Tab and Enter, and the end of
/// the film with "Volver" selected and the film marked watched on its menu. Its screenshots are those of the README
/// (CARTELERA_TEST_SHOTS keeps them).
/// </summary>
public sealed class PlayerWindowTests : IAsyncLifetime
{
    private OwnCatalogueServer? _catalogue;

    public async Task InitializeAsync() => _catalogue = await OwnCatalogueServer.StartAsync("cartelera-player-");

    public async Task DisposeAsync()
    {
        if (_catalogue is not null)
        {
            await _catalogue.DisposeAsync();
        }
    }

    [WindowFact]
    public void TheTwoLanguageFilm_ByKeyboard_TracksSpeedMenusAndItsEnd()
    {
        using var program = _catalogue!.StartProgramOnFilmMenu(out var x, out var window);
        Thread.Sleep(1500);

        // The sixth title of the menu is "Llave oscura", which plays the clip with tracks.
        var list = File.ReadAllText(Path.Combine(program.DataDir, "listaPelis.txt")).Split('|');
        Assert.Equal("LlaveOscura", list[1 + (2 * 5)]);
        foreach (var key in new[] { "Right", "Right", "Right", "Right", "Right", "Return" })
        {
            Press(x, window, key);
        }

        program.WaitForLogLine("[platform] screen load \"DescriptionScene\"");
        Thread.Sleep(1200);
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"PlayMovieScene\"", 30);
        WaitFor(program, "video prepare", 20);

        // After the auto-hide, a key brings the controls back and keeps its action.
        Thread.Sleep(6500);
        var hidden = Shot(x, window, "hidden");
        Press(x, window, "bracketright");
        WaitFor(program, "video speed 1.25");
        var shown = Shot(x, window, "shown");
        // The clip's picture holds still, so what changes along the bottom is the bar coming back.
        double changed = Changed(hidden, shown, 60, 900, 668, 706);
        Assert.True(changed > 0.2, $"a key brings the bar back ({changed:P0} of its area changed)");
        Press(x, window, "bracketleft");
        WaitFor(program, "video speed", tail: "speed 1");
        Thread.Sleep(2500);
        Save(x, window, "player-controls");

        // Space pauses: the pause mark stays on the picture's centre (two white bars on a dark disc).
        Press(x, window, "space");
        Thread.Sleep(800);
        var paused = Save(x, window, "player-paused");
        Assert.True(Brightness(paused, 626, 360) > 600 && Brightness(paused, 654, 360) > 600, "the pause mark's bars are on the picture");
        Assert.True(Brightness(paused, 640, 360) < 200, "between the bars, the mark's dark disc");
        Press(x, window, "space");

        // A and S cycle the tracks; libvlc's renderer draws the subtitles into the picture.
        Press(x, window, "a");
        WaitFor(program, "audio track chosen:", 5, "(eng)");
        Press(x, window, "s");
        WaitFor(program, "subtitles chosen:", 5, "(spa)");
        Thread.Sleep(300);
        Save(x, window, "player-key-notice");
        Thread.Sleep(2200);
        Save(x, window, "player-subtitles");
        Press(x, window, "s");
        WaitFor(program, "subtitles chosen:", 5, "(eng)");

        // The subtitle menu by Tab and Enter: the sixth control of the bar; Escape closes it, Enter chooses.
        for (int i = 0; i < 6; i++)
        {
            Press(x, window, "Tab");
        }

        Press(x, window, "Return");
        Thread.Sleep(800);
        Save(x, window, "player-track-menu");
        Press(x, window, "Escape");
        Thread.Sleep(500);
        Assert.DoesNotContain("screen load \"DescriptionScene\"", After(program.Log, "screen load \"PlayMovieScene\""), StringComparison.Ordinal);
        Press(x, window, "Return");
        Press(x, window, "Up");
        Press(x, window, "Return");
        WaitFor(program, "subtitles chosen:", 5, "(spa)", occurrence: 2);

        // To the end: the controls stay, "Volver" is selected, Enter goes back to the details.
        foreach (var key in new[] { "Right", "Right", "Right", "Right" })
        {
            Press(x, window, key);
        }

        WaitFor(program, "video ended: LlaveOscura", 20);
        Thread.Sleep(1000);
        Press(x, window, "Return");
        WaitForCount(program, "[platform] screen load \"DescriptionScene\"", 2);
        Thread.Sleep(800);
        Press(x, window, "Escape");
        WaitForCount(program, "[platform] screen load \"MovieSelection\"", 2);
        Thread.Sleep(2500);
        Save(x, window, "watched-film");

        KeepShots(_catalogue!.Temp);
        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());
    }

    [WindowFact]
    public void TheFirstChapter_GetsTheSubtitleFileBesideIt_AndIsMarkedWatchedAfterItsEnd()
    {
        using var program = _catalogue!.StartProgramOnFilmMenu(out var x, out var window);
        Thread.Sleep(1500);

        // Up to the menus, "Series", its first title, its first season, its first chapter's details, play.
        foreach (var key in new[] { "Up", "Up", "Up", "Left", "Return" })
        {
            Press(x, window, key);
        }

        program.WaitForLogLine("[platform] screen load \"SeriesSelection\"");
        Thread.Sleep(1500);
        Assert.Equal("ElJardínRoto", File.ReadAllText(Path.Combine(program.DataDir, "listaSeries.txt")).Split('|')[1]);
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"SeriesSeasonSelection\"");
        Thread.Sleep(1500);
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"SeriesChapterSelection\"");
        Thread.Sleep(1500);
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"EpisodeDescription\"");
        Thread.Sleep(800);
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"PlaySerieScene\"", 30);

        // The file beside the clip comes through the catalogue's index; S draws it.
        WaitFor(program, "subtitles added: clip07.es.srt (es)", 20);
        Thread.Sleep(1500);
        Press(x, window, "s");
        WaitFor(program, "subtitles chosen:", 5, "(es)");

        // Played to its end, then back to the list: the chapter is marked.
        foreach (var key in new[] { "Right", "Right", "Right", "Right" })
        {
            Press(x, window, key);
        }

        WaitFor(program, "video ended: ElJardínRoto11", 20);
        Press(x, window, "Escape");
        WaitForCount(program, "[platform] screen load \"SeriesChapterSelection\"", 2);
        Thread.Sleep(2500);
        Save(x, window, "watched-chapters");

        KeepShots(_catalogue!.Temp);
        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());
    }

    private static string After(string text, string marker)
    {
        int at = text.LastIndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? string.Empty : text[at..];
    }

    // A log line containing the text (and the tail), seen at least the given number of times, within a bound.
    private static void WaitFor(DesktopProgram program, string text, double seconds = 5, string tail = "", int occurrence = 1)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (program.Log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal) && l.TrimEnd('\r').EndsWith(tail, StringComparison.Ordinal)) >= occurrence)
            {
                return;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"no line \"{text}…{tail}\" ({occurrence}) in {seconds} s. Log:\n{string.Join('\n', program.Log.Split('\n').Where(l => !l.Contains("[platform]", StringComparison.Ordinal) || l.Contains("screen load", StringComparison.Ordinal)).TakeLast(40))}");
    }

    private (int Width, int Height, int[] Rgb) Shot(X11Tools x, string window, string name) => WindowSteps.Shot(x, window, _catalogue!.Temp, name);

    // Named as in docs/screenshots; CARTELERA_TEST_SHOTS keeps them.
    private (int Width, int Height, int[] Rgb) Save(X11Tools x, string window, string name) => WindowSteps.Shot(x, window, _catalogue!.Temp, name + "-1280x720");

    private static int Brightness((int Width, int Height, int[] Rgb) shot, int x, int y)
    {
        int c = shot.Rgb[(y * shot.Width) + x];
        return ((c >> 16) & 0xFF) + ((c >> 8) & 0xFF) + (c & 0xFF);
    }

    // The share of pixels of a box that differ between two shots.
    private static double Changed((int Width, int Height, int[] Rgb) a, (int Width, int Height, int[] Rgb) b, int x0, int x1, int y0, int y1)
    {
        int changed = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                all++;
                if (a.Rgb[(y * a.Width) + x] != b.Rgb[(y * b.Width) + x])
                {
                    changed++;
                }
            }
        }

        return (double)changed / all;
    }
}

using Cartelera.Desktop.Tests.TestSupport;

namespace Cartelera.Desktop.Tests.Hosting;

/// <summary>The program on a catalogue server of its own, walked with the keyboard alone in a real window.</summary>
public sealed class KeyboardRoadsWindowTests : IAsyncLifetime
{
    private OwnCatalogueServer? _catalogue;

    public async Task InitializeAsync() => _catalogue = await OwnCatalogueServer.StartAsync("cartelera-keys-");

    public async Task DisposeAsync()
    {
        if (_catalogue is not null)
        {
            await _catalogue.DisposeAsync();
        }
    }

    [WindowFact]
    public void FilmMenu_RightThreeDownEnter_OpensTheTwelfthTitle_AndEscapeComesBackOnIt()
    {
        using var program = StartOnFilmMenu(out var x, out var window);
        FilmMenuReady(program, x, window);
        var list = File.ReadAllText(Path.Combine(program.DataDir, "listaPelis.txt")).Split('|');
        string twelfth = list[1 + (2 * 11)];

        foreach (var key in new[] { "Right", "Right", "Right", "Down", "Return" })
        {
            Press(x, window, key);
        }

        program.WaitForLogLine("[platform] screen load \"DescriptionScene\"");
        Assert.Contains("PeliculaDescripcion.php?peli=" + twelfth, program.Log);

        Press(x, window, "Escape");
        Drawn(program, "MovieSelection", 2);
        Settled(x, window, "films-2");

        // Enter again opens the same title: the tile came back selected.
        Press(x, window, "Return");
        WaitForCount(program, "[platform] screen load \"DescriptionScene\"", 2);
        Assert.Equal(2, Count(program.Log, "PeliculaDescripcion.php?peli=" + twelfth + " "));

        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());
    }

    [WindowFact]
    public void FilmMenu_LeftStill_KeepsItsPostersPainted()
    {
        using var program = StartOnFilmMenu(out var x, out var window);

        // The window says when a still screen has gone many passes without building its draw list.
        program.WaitForLogLine("[platform] still \"MovieSelection\" for 180 passes", 30);
        var shot = Shot(x, window, "still-menu");

        // The first row of posters, below the premiere banner: coloured pictures, not black placeholders.
        double lit = Lit(shot, 70, 1190, 300, 460);
        Assert.True(lit > 0.6, $"the posters of the still film menu are painted ({lit:P0} lit)");

        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());
    }

    [WindowFact]
    public void SeriesGrid_RightThreeDownEnter_OpensTheTwelfthSeries_EscapeComesBackOnIt_ThenOnToAPlayingChapterAndBack()
    {
        using var program = StartOnFilmMenu(out var x, out var window);
        FilmMenuReady(program, x, window);

        // Up to the banner, the tool bar and the menus; left of "Anime" is "Series".
        foreach (var key in new[] { "Up", "Up", "Up", "Left", "Return" })
        {
            Press(x, window, key);
        }

        Drawn(program, "SeriesSelection", 1);
        Settled(x, window, "series-1");
        var list = File.ReadAllText(Path.Combine(program.DataDir, "listaSeries.txt")).Split('|');
        string twelfth = list[1 + (2 * 11)];
        foreach (var key in new[] { "Right", "Right", "Right", "Down", "Return" })
        {
            Press(x, window, key);
        }

        Drawn(program, "SeriesSeasonSelection", 1);
        Assert.Contains("M5HC1PW7/" + twelfth + ".jpg", After(program.Log, "screen load \"SeriesSeasonSelection\"", 1));
        Press(x, window, "Escape");
        Drawn(program, "SeriesSelection", 2);
        Settled(x, window, "series-2");
        Press(x, window, "Return");
        Drawn(program, "SeriesSeasonSelection", 2);
        Assert.Contains("M5HC1PW7/" + twelfth + ".jpg", After(program.Log, "screen load \"SeriesSeasonSelection\"", 2));

        // Its language (when it has two), the first season, its fourth chapter, and back to the list; Enter
        // opens that chapter again.
        Settled(x, window, "seasons");
        Press(x, window, "Return");
        Settled(x, window, "language-or-chapters");
        if (!program.Log.Contains("screen load \"SeriesChapterSelection\"", StringComparison.Ordinal))
        {
            Press(x, window, "Down");
            Press(x, window, "Return");
        }

        Drawn(program, "SeriesChapterSelection", 1);
        Settled(x, window, "chapters-1");
        foreach (var key in new[] { "Down", "Down", "Down", "Return" })
        {
            Press(x, window, key);
        }

        Drawn(program, "EpisodeDescription", 1);
        var first = Settled(x, window, "episode-1");
        Press(x, window, "Escape");
        Drawn(program, "SeriesChapterSelection", 2);
        Settled(x, window, "chapters-2");
        Press(x, window, "Return");
        Drawn(program, "EpisodeDescription", 2);
        var again = Settled(x, window, "episode-2");
        Assert.False(Differs(first, again, 460, 1200, 200, 340), "the same chapter's details open again");

        // Play it, and back from the player: the list is on that chapter still.
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"PlaySerieScene\"", 30);
        Drawn(program, "PlaySerieScene", 1);
        WaitUntilLogged(program, "[platform] libvlc ", "libvlc at work on the chapter");
        Press(x, window, "Escape");
        Drawn(program, "SeriesChapterSelection", 3);
        Settled(x, window, "chapters-3");
        Press(x, window, "Return");
        Drawn(program, "EpisodeDescription", 3);
        Assert.False(Differs(first, Settled(x, window, "episode-3"), 460, 1200, 200, 340), "back from the player, the same chapter");

        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());

        // A machine without sound plays on the silent output: one warning, and alsa-lib never reaches stderr.
        Assert.DoesNotContain("ALSA lib", program.Stderr, StringComparison.Ordinal);
        Assert.Contains("[platform] libvlc ", program.Log, StringComparison.Ordinal);
        if (!Cartelera.Desktop.Media.AudioOutputProbe.HasOutput())
        {
            Assert.Single(program.Log.Split('\n'), l => l == "[warning] " + Cartelera.Desktop.Media.LibVlcVideoBackendFactory.NoAudioWarning);
        }
    }

    [ChromiumWindowFact]
    public void WebPlayer_PageFullScreen_FillsTheViewAndPlays_EscapeLeavesItBeforeAskingToClose()
    {
        using var program = StartOnFilmMenu(out var x, out var window);
        FilmMenuReady(program, x, window);

        // The first film plays its direct link in the web view, on the browser's own video controls.
        Press(x, window, "Return");
        Drawn(program, "DescriptionScene", 1);
        Press(x, window, "Return");
        program.WaitForLogLine("[platform] screen load \"PlayMovieSceneReloaded\"", 30);
        Drawn(program, "PlayMovieSceneReloaded", 1);

        // The page plays its video in the view before its controls are used.
        ShotUntil(x, window, "playing", s => Lit(s, 160, 460, 60, 500) > 0.6, "the web view plays its video", 30);

        // The browser's full-screen control, at the right end of its control bar over the 1200x720 view; the
        // pointer over the view first brings the bar up.
        x.Run("xdotool", "mousemove", "--window", window, "600", "400", "sleep", "0.3");
        x.Run("xdotool", "mousemove", "--window", window, "1128", "650", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        var a = ShotUntil(x, window, "full-a", s => Lit(s, 900, 1190, 60, 500) > 0.6, "the video fills the view");
        var b = ShotUntil(x, window, "full-b", s => Differs(a, s, 0, 1200, 0, 720), "the picture moves", 5);

        // Video over the whole view: the far right and the bottom of the view show the picture, and it moves.
        double right = Lit(a, 900, 1190, 60, 500), left = Lit(a, 160, 460, 60, 500);
        Assert.True(right > 0.6, $"the right part of the view shows the video ({right:P0} lit)");
        Assert.True(left > 0.6, $"the left part of the view shows the video ({left:P0} lit)");
        Assert.True(Differs(a, b, 0, 1200, 0, 720), "the picture keeps playing in full screen");

        Press(x, window, "Escape");
        var c = Shot(x, window, "full-c");
        double still = Lit(c, 160, 900, 100, 500);
        Assert.True(still > 0.6, $"after Escape the video is still there, out of full screen ({still:P0} lit)");

        // Only now is Escape the back control: the closing question covers the hidden view.
        Press(x, window, "Escape");
        var d = ShotUntil(x, window, "full-d", s => Lit(s, 20, 300, 100, 500) < 0.1, "the closing question covers the view");
        double hidden = Lit(d, 20, 300, 100, 500);
        Assert.True(hidden < 0.1, $"the view is hidden behind the closing question ({hidden:P0} lit)");

        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());
    }

    /// <summary>The program on this class's catalogue server, ads off, once its film menu has loaded.</summary>
    [TmpfsFact(window: true)]
    public void FilmMenu_FOnAFullDisk_ShowsItsRedLine_KeepsTheStar_AndWritesItWhenSpaceReturns()
    {
        using var mount = TmpfsMount.TryCreate(8 * 1024, out var why) ?? throw new InvalidOperationException(why);
        using var program = StartOnFilmMenu(out var x, out var window, mount.Path);
        Thread.Sleep(2000);
        Assert.False(RedLine(x, window, "before"), "no red line while there is space");

        mount.Fill();
        x.Run("xdotool", "windowfocus", window, "key", "f");
        WaitUntil(() => RedLine(x, window, "full"), "the red line appears", program);
        Assert.False(File.ReadAllText(Path.Combine(mount.Path, "prefs.json")).Contains("FavoriteMovie", StringComparison.Ordinal));

        mount.Free();
        WaitUntil(() => !RedLine(x, window, "room"), "the red line goes", program);
        WaitUntil(() => File.ReadAllText(Path.Combine(mount.Path, "prefs.json")).Contains("FavoriteMovie", StringComparison.Ordinal), "the star is written", program);
        Assert.Contains("[warning] preferences not written to ", program.Log, StringComparison.Ordinal);

        x.Run("xdotool", "key", "ctrl+q");
        Assert.Equal(0, program.WaitForExit());
        Assert.Contains("FavoriteMovie", File.ReadAllText(Path.Combine(mount.Path, "prefs.json")), StringComparison.Ordinal);
    }

    // The notice strip across the bottom of the window: dark red.
    private bool RedLine(X11Tools x, string window, string name)
    {
        var path = Path.Combine(_catalogue!.Temp, name + ".png");
        x.Shoot(window, path);
        var (w, h, rgb) = X11Tools.ReadPixels(path);
        int red = 0;
        for (int xx = 0; xx < w; xx++)
        {
            int c = rgb[((h - 4) * w) + xx];
            red += (c >> 16) > 90 && ((c >> 8) & 0xFF) < 40 ? 1 : 0;
        }

        return red > w / 2;
    }

    private static void WaitUntil(Func<bool> condition, string what, DesktopProgram program)
    {
        var until = Environment.TickCount64 + 20000;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException("still not: " + what + ". stderr:\n" + program.Stderr[^Math.Min(program.Stderr.Length, 4000)..]);
            }

            Thread.Sleep(200);
        }
    }

    private DesktopProgram StartOnFilmMenu(out X11Tools x, out string window, string? dataDir = null) =>
        _catalogue!.StartProgramOnFilmMenu(out x, out window, dataDir);

    private (int Width, int Height, int[] Rgb) Shot(X11Tools x, string window, string name)
    {
        var path = Path.Combine(_catalogue!.Temp, name + ".png");
        x.Shoot(window, path);
        return X11Tools.ReadPixels(path);
    }

    // The share of pixels in a box that are not near black.
    private static double Lit((int Width, int Height, int[] Rgb) shot, int x0, int x1, int y0, int y1)
    {
        int lit = 0, all = 0;
        for (int y = y0; y < y1; y += 4)
        {
            for (int x = x0; x < x1; x += 4)
            {
                int c = shot.Rgb[(y * shot.Width) + x];
                all++;
                if (((c >> 16) & 0xFF) + ((c >> 8) & 0xFF) + (c & 0xFF) > 90)
                {
                    lit++;
                }
            }
        }

        return (double)lit / all;
    }

    private static bool Differs((int Width, int Height, int[] Rgb) a, (int Width, int Height, int[] Rgb) b, int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                if (a.Rgb[(y * a.Width) + x] != b.Rgb[(y * b.Width) + x])
                {
                    return true;
                }
            }
        }

        return false;
    }

    // A press long enough for the frame loop to see it (no window manager here, so focus first).
    private static void Press(X11Tools x, string window, string key)
    {
        x.Run("xdotool", "windowfocus", window, "keydown", key, "sleep", "0.12", "keyup", key, "sleep", "0.25");
    }

    // The text after the n-th occurrence of a marker.
    private static string After(string text, string marker, int n)
    {
        int at = -1;
        for (int i = 0; i < n; i++)
        {
            at = text.IndexOf(marker, at + 1, StringComparison.Ordinal);
            if (at < 0)
            {
                return string.Empty;
            }
        }

        int next = text.IndexOf(marker, at + 1, StringComparison.Ordinal);
        return next < 0 ? text[at..] : text[at..next];
    }

    private static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    // The film menu drawn, the premiere banner that moves its rows answered, and the window still: the
    // selection is where the keys expect it.
    private void FilmMenuReady(DesktopProgram program, X11Tools x, string window)
    {
        Drawn(program, "MovieSelection", 1);
        WaitForAnswer(program, "/Estreno2.txt");
        Settled(x, window, "films-1");
    }

    // The program's own line for the first picture of a screen, the count-th time that screen is drawn.
    private static void Drawn(DesktopProgram program, string screen, int count, double seconds = 30) =>
        WaitForCount(program, $"[platform] drawn \"{screen}\"", count, seconds);

    private static void WaitUntilLogged(DesktopProgram program, string start, string what, double seconds = 30)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!program.Log.Contains(start, StringComparison.Ordinal))
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"after {seconds} s, no sign of {what}. Log:\n{program.Log}");
            }

            Thread.Sleep(100);
        }
    }

    // The trace line of a request's answer (its link, then " -> 200").
    private static void WaitForAnswer(DesktopProgram program, string link, double seconds = 15)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!program.Log.Split('\n').Any(l => l.Contains(link.TrimEnd(), StringComparison.Ordinal) && l.Contains(" -> 200", StringComparison.Ordinal)))
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"no answer to {link} was logged. Log:\n{program.Log}");
            }

            Thread.Sleep(100);
        }
    }

    // Shots until two in a row are the same: the window has stopped changing (an answer shown, a switch drawn).
    private (int Width, int Height, int[] Rgb) Settled(X11Tools x, string window, string name, double seconds = 15)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var last = Shot(x, window, name);
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            var next = Shot(x, window, name);
            if (!Differs(last, next, 0, next.Width, 0, next.Height))
            {
                return next;
            }

            last = next;
        }

        throw new TimeoutException($"the window kept changing for {seconds} s ({name})");
    }

    // Shots until one shows what the test waits for; the last is kept under the name.
    private (int Width, int Height, int[] Rgb) ShotUntil(X11Tools x, string window, string name, Func<(int Width, int Height, int[] Rgb), bool> shows, string what, double seconds = 15)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var shot = Shot(x, window, name);
            if (shows(shot))
            {
                return shot;
            }

            if (sw.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"after {seconds} s, the window still does not show that {what}");
            }
        }
    }

    private static void WaitForCount(DesktopProgram program, string line, int count, double seconds = 15)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (program.Log.Split('\n').Count(l => l.TrimEnd('\r') == line) >= count)
            {
                return;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"\"{line}\" was not seen {count} times. Log:\n{program.Log}");
    }
}
